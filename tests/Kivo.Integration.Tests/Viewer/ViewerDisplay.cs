using Kivo.Integration.Tests.Rendering;

namespace Kivo.Integration.Tests.Viewer;

/// <summary>
/// The viewer's pixel tests draw in the test process's shared window (see <see cref="SharedWindow"/>).
/// </summary>
public sealed class ViewerDisplay : IDisposable
{
    public const int Width = SharedWindow.Width;
    public const int Height = SharedWindow.Height;

    private readonly Lazy<RenderThread> window = new(SharedWindow.Open);

    public RenderThread Thread => window.Value;

    /// <summary>The shared window stays open for the other pixel tests; it closes with the process.</summary>
    public void Dispose()
    {
    }
}

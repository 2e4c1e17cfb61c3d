using Kivo.Integration.Tests.DemoContent;

namespace Kivo.Integration.Tests.Viewer;

/// <summary>The demo content generated once, small, for the viewer's tour and pixel tests.</summary>
public sealed class ViewerContentFixture() : DemoContentFolder(SIZE)
{
    public const int SIZE = 1024;
}

using Kivo.App.Storage;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Model;

/// <summary>A fresh data folder and the file layout over it, for the current test only.</summary>
public sealed class TestDataFolder : IDisposable
{
    public TestDataFolder()
    {
        Root = Path.Join(Path.GetTempPath(), "kivo-model-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Paths = TestApp.Over(Root).Paths;
        // What the engine made in the folder on start (its own folders) is not the test's doing.
        engineEntries = Entries();
    }

    private readonly IReadOnlyList<string> engineEntries;

    public string Root { get; }

    public FilePaths Paths { get; }

    /// <summary>Every file under the root but the engine's own, relative to it, '/'-separated and sorted.</summary>
    public IReadOnlyList<string> AllFiles() => Entries().Except(engineEntries).ToList();

    private List<string> Entries() =>
        Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(Root, path).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

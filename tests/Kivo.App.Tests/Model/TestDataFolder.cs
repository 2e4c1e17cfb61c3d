using Kivo.App.Cache;

namespace Kivo.App.Tests.Model;

/// <summary>A fresh data folder used as the file layout's root by the current test only.</summary>
public sealed class TestDataFolder : IDisposable
{
    private readonly IDisposable rootScope;

    public TestDataFolder()
    {
        Root = Path.Join(Path.GetTempPath(), "kivo-model-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        rootScope = FilePaths.UseRootInThisContext(Root);
    }

    public string Root { get; }

    /// <summary>Every file under the root, relative to it, '/'-separated and sorted.</summary>
    public IReadOnlyList<string> AllFiles() =>
        Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(Root, path).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    public void Dispose()
    {
        rootScope.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

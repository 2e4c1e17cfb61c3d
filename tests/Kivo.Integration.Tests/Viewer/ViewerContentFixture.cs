using Kivo.DemoContent;

namespace Kivo.Integration.Tests.Viewer;

/// <summary>The demo content generated once, small, for the viewer's tour and pixel tests.</summary>
public sealed class ViewerContentFixture : IDisposable
{
    public const int SIZE = 1024;

    public ViewerContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("kivo-viewer-content-").FullName;
        Content = Path.Combine(Root, "content");
        DemoGenerator.Generate(new DemoOptions(Content, Size: SIZE));
    }

    public string Root { get; }

    public string Content { get; }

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

[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ViewerCollection : ICollectionFixture<ViewerContentFixture>, ICollectionFixture<ViewerDisplay>
{
    public const string NAME = "Viewer over the demo content";
}

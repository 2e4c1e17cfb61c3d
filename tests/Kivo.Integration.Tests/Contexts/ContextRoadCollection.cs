using Kivo.DemoContent;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>
/// The application's roads through its contexts, run in this process against the real property
/// service. They share the static registry, so they run one at a time and alone; the demo
/// properties are generated once for all of them.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ContextRoadCollection : ICollectionFixture<ContextRoadContent>
{
    public const string NAME = "Context roads";
}

/// <summary>Small demo properties, so the roads stay quick.</summary>
public sealed class ContextRoadContent : IDisposable
{
    public ContextRoadContent()
    {
        Root = Directory.CreateTempSubdirectory("kivo-roads-").FullName;
        Content = Path.Join(Root, "content");
        DemoGenerator.Generate(new DemoOptions(Content, Size: 512));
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

using Kivo.DemoContent;

namespace Kivo.Integration.Tests.DemoContent;

/// <summary>One demo content folder generated for the tests of this collection, deleted afterwards.</summary>
public sealed class GeneratedContentFixture : IDisposable
{
    /// <summary>Photosphere width of the test content: small enough to be quick, large enough for distant discs.</summary>
    public const int SIZE = 2048;

    public GeneratedContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "kivo-demo-tests-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        DemoGenerator.Generate(new DemoOptions(Content, SIZE, 1));
    }

    public string Root { get; }

    public string Content { get; }

    public string PropertyFolder(string id) => Path.Combine(Content, "properties", id);

    public string FilesFolder(string id) => Path.Combine(Content, "files", id);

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

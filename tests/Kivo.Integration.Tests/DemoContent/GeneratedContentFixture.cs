namespace Kivo.Integration.Tests.DemoContent;

/// <summary>The demo content the tests of this collection read.</summary>
public sealed class GeneratedContentFixture() : DemoContentFolder(SIZE)
{
    /// <summary>Photosphere width of the test content: small enough to be quick, large enough for distant discs.</summary>
    public const int SIZE = 2048;

    public string PropertyFolder(string id) => Path.Combine(Content, "properties", id);

    public string FilesFolder(string id) => Path.Combine(Content, "files", id);
}

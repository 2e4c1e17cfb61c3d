using Kivo.DemoContent;

namespace Kivo.Integration.Tests.DemoContent;

/// <summary>The demo properties generated once into a temporary folder at a given picture size, deleted at dispose.</summary>
public abstract class DemoContentFolder : IDisposable
{
    protected DemoContentFolder(int size, string prefix)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        Content = Path.Combine(Root, "content");
        DemoGenerator.Generate(new DemoOptions(Content, Size: size));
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

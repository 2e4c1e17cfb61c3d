using Kivo.DemoContent;

namespace Kivo.Integration.Tests.Contexts;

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

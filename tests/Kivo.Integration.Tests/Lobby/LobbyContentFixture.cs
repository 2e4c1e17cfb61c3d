using Kivo.DemoContent;

namespace Kivo.Integration.Tests.Lobby;

/// <summary>The demo properties, generated once for the lobby's runs (small pictures, so runs stay quick).</summary>
public sealed class LobbyContentFixture : IDisposable
{
    public const int SIZE = 512;

    public LobbyContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("kivo-lobby-content-").FullName;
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
public sealed class LobbyRunCollection : ICollectionFixture<LobbyContentFixture>
{
    public const string NAME = "Lobby runs of kivo";
}

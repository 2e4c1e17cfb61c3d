using Kivo.Integration.Tests.DemoContent;

namespace Kivo.Integration.Tests.Lobby;

/// <summary>The demo properties, generated once for the lobby's runs (small pictures, so runs stay quick).</summary>
public sealed class LobbyContentFixture() : DemoContentFolder(SIZE)
{
    public const int SIZE = 512;
}

[CollectionDefinition(NAME)]
public sealed class LobbyRunCollection : ICollectionFixture<LobbyContentFixture>
{
    public const string NAME = "Lobby runs of kivo";
}

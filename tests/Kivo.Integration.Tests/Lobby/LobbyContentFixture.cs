using Kivo.Integration.Tests.DemoContent;

namespace Kivo.Integration.Tests.Lobby;

/// <summary>The demo properties for the runs of kivo over the lobby (small pictures, so runs stay quick).</summary>
public sealed class LobbyContentFixture() : DemoContentFolder(SIZE)
{
    public const int SIZE = 512;
}

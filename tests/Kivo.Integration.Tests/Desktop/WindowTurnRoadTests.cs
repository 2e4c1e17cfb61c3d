using Kivo.Integration.Tests.Lobby;
using Kivo.PropertyService;
using SkiaSharp;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>
/// The window takes each context's shape: landscape for the feedback screen, portrait again for
/// the lobby. The lobby has the demo's cards to show, so it stays (with nothing to show it would
/// move on to the landscape feedback screen before the window had turned).
/// </summary>
public sealed class WindowTurnRoadTests(LobbyContentFixture content) : IClassFixture<LobbyContentFixture>, IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task The_window_turns_landscape_for_a_landscape_context_and_back_to_portrait()
    {
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string landscape = folder.File("landscape.png");
        string portrait = folder.File("portrait.png");
        string script = $"""
            until lobbySublists.DefaultPlaylist demo-cottage 90
            context FeedbackContext
            until-context FeedbackContext 5
            frames 10
            screenshot {landscape}
            context LobbyContext
            until-context LobbyContext 5
            frames 10
            screenshot {portrait}
            """;
        using (var run = KivoProcess.StartScripted(folder.File("data"), service.BaseUrl, script, window: true))
        {
            Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)) == 0, run.Output);
        }

        // A context asks for its shape in its first frames; a screenshot is of a frame drawn once the window has it.
        using SKBitmap wide = SKBitmap.Decode(landscape) ?? throw new InvalidDataException("no landscape screenshot");
        Assert.Equal((960, 540), (wide.Width, wide.Height));
        using SKBitmap tall = SKBitmap.Decode(portrait) ?? throw new InvalidDataException("no portrait screenshot");
        Assert.Equal((540, 960), (tall.Width, tall.Height));
    }
}

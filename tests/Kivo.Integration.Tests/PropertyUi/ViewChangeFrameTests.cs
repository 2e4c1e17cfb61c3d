using Kivo.Engine.Imaging;
using Kivo.Integration.Tests.Desktop;
using Kivo.Integration.Tests.Lobby;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.PropertyUi;

/// <summary>
/// The window turning from the portrait lobby to the landscape loading screen of a tour: every
/// frame drawn from the tap on a card on fills the whole window (none is drawn into the old
/// shape's viewport, a 540 x 120 corner of the landscape window).
/// </summary>
public sealed class ViewChangeFrameTests(LobbyContentFixture content) : IClassFixture<LobbyContentFixture>, IDisposable
{
    private const int Frames = 40;
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Entering_a_tour_from_the_lobby_draws_no_clipped_frame()
    {
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content.Content, Port = 0, RecordsFolder = folder.File("records") });
        string shots = folder.File("shots");
        string frames = string.Join("\n", Enumerable.Range(0, Frames).Select(i => $"screenshot {shots}/f{i:00}.png"));
        string script = $"""
            until lobbySublists.DefaultPlaylist demo-cottage 90
            tap-object PropertyCard:demo-house/CoverPhoto
            {frames}
            until-context LoadingContext 30
            """;
        using (var run = KivoProcess.StartScripted(folder.File("data"), service.BaseUrl, script, window: true))
        {
            Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)) == 0, run.Output);
        }

        // A frame not drawn (the window still taking its shape) leaves its screenshot to the next one.
        string[] drawn = Directory.GetFiles(shots, "f*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.InRange(drawn.Length, Frames - 3, Frames);
        var landscape = new List<string>();
        var portrait = new List<string>();
        foreach (string path in drawn)
        {
            DecodeResult result = await ImagingService.Shared.DecodeFileAsync(path, ImageLimits.Sprite, CancellationToken.None);
            DecodedImage image = result.Image ?? throw new InvalidOperationException(path + ": " + result.Message);
            (image.Width > image.Height ? landscape : portrait).Add(path);
            // Drawn all over: left and right, middle and upper parts (top and bottom in portrait).
            (int X, int Y)[] probes = image.Width > image.Height
                ? [(image.Width / 4, image.Height / 2), (3 * image.Width / 4, image.Height / 2), (image.Width / 4, image.Height / 4), (3 * image.Width / 4, image.Height / 4)]
                : [(image.Width / 2, image.Height / 8), (image.Width / 2, 7 * image.Height / 8)];
            foreach ((int x, int y) in probes)
            {
                int o = ((y * image.Width) + x) * 4;
                (byte r, byte g, byte b) = (image.Pixels[o], image.Pixels[o + 1], image.Pixels[o + 2]);
                Assert.False(r < 30 && g < 30 && b < 30, $"{path} ({image.Width}x{image.Height}) is empty at ({x}, {y}): ({r}, {g}, {b})");
            }
        }
        // The lobby in portrait, then the loading screen in landscape, within the frames looked at.
        Assert.NotEmpty(portrait);
        Assert.NotEmpty(landscape);
    }
}

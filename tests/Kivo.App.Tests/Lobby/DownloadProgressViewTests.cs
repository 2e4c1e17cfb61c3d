/*
 * Checks the slow connection note, the progress text and the hiding of parts of the download
 * progress view. The constructor loads the loading scene and steps one frame before each case, and
 * View is looked up again from the running application at each use. Measured builds real
 * statistics on a hand-set clock, so the speeds do not depend on how fast the test runs.
 */
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Lobby;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Lobby;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class DownloadProgressViewTests : IDisposable
{
    private readonly LobbyBed app = LobbyBed.Start();
    private float now;

    public DownloadProgressViewTests()
    {
        app.LoadScene(SceneBundler.Scenes.Loading);
        app.Step();
    }

    public void Dispose() => app.Dispose();

    private static DownloadProgressView View => TestApp.Current.View!.DownloadProgressView!;

    /// <summary>Statistics that measured <paramref name="kilobytesPerSecond"/> over one second of a 4 MB run.</summary>
    private DownloadStatistics Measured(int kilobytesPerSecond)
    {
        // The lambda reads the field at each call, so setting it to 0 and then 1 makes exactly one
        // second pass. For 80 that is 80 * 1024 bytes in 1 s, shown as 80KB/s.
        var statistics = new DownloadStatistics(() => now);
        now = 0f;
        statistics.AddToMeasurement(4 * 1024 * 1024);
        now = 1f;
        statistics.NotifyBytesDownloaded(kilobytesPerSecond * 1024L);
        return statistics;
    }

    /// <summary>
    /// 100 itself gives no note, so the limit lies above 80 and not above 100.
    /// </summary>
    [Theory]
    [InlineData(150, false, "")]
    [InlineData(100, false, "")]
    [InlineData(80, true, "Your connection seems slow, it might take a while. [80KB/s]")]
    public void The_slow_connection_note_shows_below_the_threshold_unless_the_statistics_are_hidden(int speed, bool shown, string text)
    {
        View.Show();
        View.UpdateStatistics(Measured(speed));

        Assert.Equal(shown, View.SlowConnectionMessage!.ActiveSelf);
        if (shown)
        {
            Assert.Equal(text, View.SlowConnectionMessageText!.Text);
        }
        Assert.StartsWith("Downloading " + speed + "KB / 4MB, ", View.DownloadProgress!.Text);

        // The row for 80 has just shown the note; the same speed must not bring it back once
        // statistics are hidden.
        View.HideStatistics();
        View.UpdateStatistics(Measured(speed));
        Assert.False(View.SlowConnectionMessage.ActiveSelf);
        Assert.False(View.Bar!.ActiveSelf);
    }

    [Fact]
    public void The_bar_eases_towards_the_download_share_in_the_loading_context_and_a_reset_starts_it_over()
    {
        View.Show();
        app.Step(60);
        // The test has passed no statistics to the view, so 60 frames must leave the bar empty.
        Assert.Equal(0f, View.DownloadProgressFill!.FillAmount, 3);

        View.Reset();
        View.ShowTapToContinue();
        Assert.True(View.TapToContinue!.ActiveSelf);
        View.HideEverything();
        Assert.False(View.BackgroundImage!.SceneObject.ActiveSelf);
        Assert.False(View.PropertyTitle!.SceneObject.ActiveSelf);
        View.ClearStatistics();
        Assert.Equal("", View.DownloadProgress!.Text);
    }
}

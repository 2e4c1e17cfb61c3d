/*
 * Runs the app headless through LobbyBed to test the offline banner, the home screen menu, the
 * first-run notice and the notice that nothing can be saved. The tests bring about a state at its
 * source, such as cached properties, the run count or the disk write status, then step frames and
 * read what the views show. Those that concern the lobby load it first and find its views through
 * TestApp.Current.View or below the lobby's parent object. Animated changes get 30 or 60 frames to
 * finish.
 */
using Kivo.App.Core;
using Kivo.App.Lobby;
using Kivo.App.Net;
using Kivo.App.Shell;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Lobby;
using Kivo.Engine.Animation;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.Shell;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class BannerAndMenuTests : IDisposable
{
    private readonly LobbyBed lobby = LobbyBed.Start();

    public void Dispose() => lobby.Dispose();

    [Fact]
    public void A_lobby_showing_only_properties_cached_after_server_errors_slides_the_banner_in_once()
    {
        lobby.LoadLobby();
        lobby.ParseCachedProperties(adjust: p => p.UsingCacheBecauseServerError = true);
        OfflineAnimation banner = TestApp.Current.View!.LobbyListView!.SceneObject.Parent!.GetComponentInChildren<OfflineAnimation>()!;
        AnimationPlayer player = banner.SceneObject.GetComponent<AnimationPlayer>()!;
        RectTransform rect = banner.SceneObject.GetComponent<RectTransform>()!;
        // Read before the banner goes offline, because the slide is checked as a distance from
        // this resting place.
        float hidden = rect.AnchoredPosition.Y;

        lobby.StepUntil(() => banner.IsOffline, what: "the banner to go offline");
        Assert.Equal("Server could not be reached", banner.BannerTextOffline!.Text);
        Assert.Equal(banner.OfflineColor, banner.BackgroundColor!.Color);
        Assert.True(player.IsPlayingClip(OfflineAnimation.BannerMove));
        // Sixty frames are enough for the move clip to end and the text cycle to take over. The
        // banner's Y has then dropped by exactly its own height.
        lobby.Step(60);
        Assert.Equal(hidden - Kivo.App.Scenes.LobbySceneContent.BannerHeight, rect.AnchoredPosition.Y, 2);
        Assert.True(player.IsPlayingClip(OfflineAnimation.BannerTextCycle));
        Assert.True(banner.BannerTextOffline.SceneObject.ActiveSelf);
        Assert.False(banner.BannerTextConnected!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A measured connection decides alone: TIMED_OUT means offline even when the application says
    /// ONLINE, and FAST or SLOW means online whatever it says. Only UNKNOWN falls back to the
    /// application state, and if that is UNSET too the result is null, meaning no verdict.
    /// </summary>
    [Theory]
    [InlineData(ConnectionState.TIMED_OUT, ApplicationState.ONLINE, true)]
    [InlineData(ConnectionState.FAST, ApplicationState.OFFLINE, false)]
    [InlineData(ConnectionState.SLOW, ApplicationState.UNSET, false)]
    [InlineData(ConnectionState.UNKNOWN, ApplicationState.OFFLINE, true)]
    [InlineData(ConnectionState.UNKNOWN, ApplicationState.ONLINE, false)]
    [InlineData(ConnectionState.UNKNOWN, ApplicationState.UNSET, null)]
    public void The_banner_follows_the_measured_connection_before_the_application_state(ConnectionState connection, ApplicationState state, bool? offline)
    {
        Assert.Equal(offline, OfflineAnimation.ShowsOffline(connection, state));
    }

    [Fact]
    public void Toggling_the_menu_twice_leaves_it_closed_and_its_object_active()
    {
        lobby.LoadLobby();
        lobby.Step();
        Menu menu = TestApp.Current.View!.HomeScreenMenu!;
        Assert.False(menu.SceneObject.ActiveSelf);

        menu.ToggleMenu();
        lobby.Step(30);
        Assert.True(menu.MenuOpen);
        menu.ToggleMenu();
        lobby.Step(30);

        Assert.False(menu.MenuOpen);
        // The object starts inactive but stays active after its first opening, so MenuOpen, not
        // ActiveSelf, tells whether the menu is open.
        Assert.True(menu.SceneObject.ActiveSelf);
        // Closed, it lets taps through to the list beneath.
        Assert.DoesNotContain(UiRaycaster.RaycastAll(lobby.Runtime, new System.Numerics.Vector2(270, 500)), o => o.Name == "Backdrop");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_first_run_shows_what_is_sent_and_where_the_switch_is_until_dismissed(int run, bool shown)
    {
        // Set before the lobby loads, so that the notice finds this run count when it is built.
        lobby.Runtime.Settings.SetInt(ApplicationSettings.PersistentVariableNames.RunCount, run);
        lobby.LoadLobby();
        lobby.Step(2);
        // Inactive objects are included because a notice that is not shown may be inactive, and
        // the lookup would then give null.
        Kivo.App.Lobby.FirstRunNotice notice = lobby.View.SceneObject.Parent!.GetComponentInChildren<Kivo.App.Lobby.FirstRunNotice>(includeInactive: true)!;

        Assert.Equal(shown, notice.IsShown);
        if (!shown)
        {
            return;
        }
        Assert.Contains("\"Send usage data\"", notice.Text!.Text, StringComparison.Ordinal);
        Assert.Contains("head direction", notice.Text.Text, StringComparison.Ordinal);
        // Its button, tapped where it is drawn, takes it away, and it stays away when the lobby comes back.
        lobby.Tap(notice.SceneObject.Find("Dismiss")!.GetComponent<RectTransform>()!);
        Assert.False(notice.IsShown);
        // Reloading builds the lobby anew, so the notice is looked up again instead of reusing the
        // old reference. The test leaves the run count at 1, so it is the dismissal that keeps the
        // new notice hidden.
        lobby.Runtime.Scenes.UnloadScene(Kivo.App.Core.SceneBundler.Scenes.Lobby);
        lobby.LoadLobby();
        lobby.Step(2);
        Assert.False(lobby.View.SceneObject.Parent!.GetComponentInChildren<Kivo.App.Lobby.FirstRunNotice>(includeInactive: true)!.IsShown);
    }

    [Fact]
    public void While_nothing_can_be_saved_the_tour_says_so_and_stops_saying_it_once_a_write_succeeds()
    {
        lobby.Step();
        // Searched for through the root objects of all active scenes, as this test does not load
        // the lobby and so cannot start from its view.
        CannotSaveNotice notice = lobby.Runtime.Scenes.ActiveScenes().SelectMany(s => s.RootObjects)
            .Select(o => o.GetComponentInChildren<CannotSaveNotice>()).First(n => n is not null)!;
        Assert.False(notice.IsShown);

        // Reports the failure directly, so no disk has to be full. The file name and the
        // exception's message do not reach the user: the panel shows the fixed CannotSaveText.
        TestApp.Current.DiskWrites.FileWriteFailed("properties.json", new IOException("No space left on device"));
        lobby.Step();
        Assert.True(notice.IsShown);
        Assert.Equal(Kivo.App.Storage.DiskWriteStatus.CannotSaveText, notice.Panel!.GetComponentInChildren<TextLabel>()!.Text);

        // A success names no file, so a single one clears the notice whichever write had failed.
        TestApp.Current.DiskWrites.FileWriteSucceeded();
        lobby.Step();
        Assert.False(notice.IsShown);
    }
}

/*
 * Tests the switch between flat and VR views, the writing of the headset parameter file, and what
 * the back key does. The view tests use a scene in which the constructor builds the canvas and the
 * viewer's global content; a switch is spread over several frames, so they step exact counts and
 * read the device in between. The back key tests start a full AppHarness of their own and dispose
 * of it themselves. They wait until the lobby is the current context and has stopped settling
 * before they expect a press to act on it.
 */
using Kivo.App.Core;
using Kivo.App.Shell;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Viewer;
using Kivo.App.Viewer;
using Kivo.Engine.Platform;
using Kivo.Engine.UI;
using Kivo.Engine.XR;

namespace Kivo.App.Tests.Shell;

/// <summary>The view settings, camera and reticle as the global scene builds them.</summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class ViewSettingsTests : IDisposable
{
    private readonly ViewerTestHost app = new();

    public ViewSettingsTests()
    {
        Canvas canvas = app.Scene.CreateObject("Global2DCanvas").AddComponent<Kivo.Engine.UI.Canvas>();
        Kivo.App.Scenes.ViewerGlobalContent.Build(app.Scene, canvas);
    }

    public void Dispose()
    {
        app.Dispose();
    }

    /// <summary>
    /// Valid only once the constructor has run Build, which is what makes the settings available on
    /// the current view.
    /// </summary>
    private ViewSettings Settings => TestApp.Current.View!.Settings!;

    [Fact]
    public void Switching_to_VR_shows_the_reticle_at_once_and_renders_in_stereo_from_the_fourth_frame()
    {
        var device = XRDevice.Of(app.Runtime);
        // Three frames let this first switch finish, so the frames counted below belong to the
        // switch to VR alone.
        Settings.ChangeTo(ViewType.Portrait_2D);
        app.Step(3);
        Settings.ChangeTo(ViewType.VirtualReality);
        // The reticle at once; the device loads in the switch's first frame and renders in its fourth.
        Assert.True(Settings.Reticle!.SceneObject.ActiveSelf);
        Assert.Equal(XRDevice.Cardboard, device.LoadedDeviceName);
        Assert.False(device.Enabled);
        // ChangeTo already ran the first frame of the switch, since the device is loaded without a
        // step. These two are the second and third, and the single step further down is the
        // fourth, in which the profile is tried.
        app.Step(2);
        Assert.False(device.Enabled);
        Assert.False(TestApp.Current.Settings.HaveTriedSetViewerProfile);
        app.Step();
        Assert.True(TestApp.Current.Settings.HaveTriedSetViewerProfile);
        // The headset profile takes effect through a reload of the device, two frames on.
        app.Step(2);
        Assert.True(device.IsStereo);
        Assert.Equal(XRDevice.Cardboard, device.LoadedDeviceName);
        Assert.Equal(ScreenOrientation.LandscapeLeft, app.Runtime.Screen.Orientation);
        Assert.Equal(0, app.Runtime.Quality.VSyncCount);
    }

    [Fact]
    public void Leaving_VR_unloads_the_device_first_and_turns_the_screen_a_frame_later()
    {
        var device = XRDevice.Of(app.Runtime);
        Settings.ChangeTo(ViewType.VirtualReality);
        // One frame more than the five that the test above needs to reach stereo, so VR is fully
        // up before it is left.
        app.Step(6);
        Settings.ChangeTo(ViewType.Portrait_2D);
        Assert.False(Settings.Reticle!.SceneObject.ActiveSelf);
        Assert.Equal(XRDevice.None, device.LoadedDeviceName);
        Assert.False(device.IsStereo);
        // The device is gone within the call itself, but the screen is still in landscape; it
        // turns to portrait only in the next frame.
        Assert.Equal(ScreenOrientation.LandscapeLeft, app.Runtime.Screen.Orientation);
        app.Step();
        Assert.Equal(ScreenOrientation.Portrait, app.Runtime.Screen.Orientation);
        Assert.Equal(ViewSettings.HALF_IPHONE8_PORTRAIT_RESOLUTION, Settings.Global2DCanvasScaler!.ReferenceResolution);
    }

    [Fact]
    public void Asking_for_the_current_view_again_does_nothing()
    {
        Settings.ChangeTo(ViewType.Landscape_2D);
        app.Step(3);
        // Switched on by hand as a marker. A switch to a flat view that really ran would be
        // expected to hide the reticle, as leaving VR does, so finding it still active shows that
        // the second request was ignored.
        Settings.Reticle!.SceneObject.SetActive(true);
        Settings.ChangeTo(ViewType.Landscape_2D);
        app.Step(3);
        Assert.True(Settings.Reticle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_headset_parameters_are_written_only_into_an_empty_folder()
    {
        string folder = Path.Join(app.Runtime.Folders.ExternalStoragePath, ApplicationSettings.Resources.CardboardDirectory);
        // Returns true when the file was written and false when it was left alone. The first call
        // relies on the host's external storage holding no parameter file yet.
        Assert.True(OrvexNestoParametersInjector.Inject(app.Runtime.Folders, app.Runtime.Log));
        string file = Path.Join(folder, ApplicationSettings.Resources.NestoParametersFilename);
        Assert.Equal(DeviceParamsFile.BuiltInBytes(), File.ReadAllBytes(file));

        File.WriteAllText(file, "the user's own viewer");
        Assert.False(OrvexNestoParametersInjector.Inject(app.Runtime.Folders, app.Runtime.Log));
        Assert.Equal("the user's own viewer", File.ReadAllText(file));
    }

    [Fact]
    public void The_back_key_asks_for_the_lobby_from_any_frame_and_quits_in_the_lobby()
    {
        using var harness = AppHarness.Start();
        // Whatever the frame, with or without a fixed step in it, the press is seen.
        for (int i = 0; i < 5; i++)
        {
            // Cleared in each pass, so that a lobby request seen after the step comes from this
            // press and not from an earlier one.
            harness.Manager.RequestedContext = ContextType.None;
            ContextType before = harness.Manager.CurrentContext;
            harness.Runtime.Input.InjectBackKey();
            harness.Step();
            // In the lobby the key means quit instead of a request for the lobby, so the loop ends
            // once that context is reached. The context is also compared as it was before the
            // press, because the step may change it.
            if (before == ContextType.LobbyContext || harness.Manager.CurrentContext == ContextType.LobbyContext)
            {
                break;
            }
            Assert.Equal(ContextType.LobbyContext, harness.Manager.RequestedContext);
            Assert.False(harness.Runtime.QuitRequested);
        }

        // The headset's close key does the same.
        if (harness.Manager.CurrentContext != ContextType.LobbyContext)
        {
            harness.Manager.RequestedContext = ContextType.None;
            harness.Runtime.Input.InjectKey(Kivo.Engine.Input.KeyNames.HeadsetClose);
            harness.Step();
            Assert.Equal(ContextType.LobbyContext, harness.Manager.RequestedContext);
        }

        // The loop may end in or out of the lobby, so the lobby is requested outright before the
        // quit is tested.
        harness.Manager.RequestedContext = ContextType.LobbyContext;
        harness.StepUntil(() => harness.Manager.CurrentContext == ContextType.LobbyContext && !harness.Manager.IsSettling, what: "the lobby");
        harness.Runtime.Input.InjectBackKey();
        harness.Step();
        Assert.True(harness.Runtime.QuitRequested);
    }

    [Fact]
    public void Back_closes_the_share_panel_then_the_menu_and_only_then_quits_the_lobby()
    {
        using var harness = AppHarness.Start();
        harness.Manager.RequestedContext = ContextType.LobbyContext;
        harness.StepUntil(() => harness.Manager.CurrentContext == ContextType.LobbyContext && !harness.Manager.IsSettling, what: "the lobby");
        Kivo.App.Shell.Menu menu = harness.App.View!.HomeScreenMenu!;
        menu.ToggleMenu();
        // The menu is given 30 frames to open, and as many to close further down, whereas the
        // share panel is gone one frame after the press.
        harness.Step(30);
        Kivo.App.Shell.SharePanel share = harness.App.View.SharePanel!;
        share.Show("Share", "A property", "https://kivo.example/p");
        harness.Step();

        // Each press undoes one layer only: the first closes the share panel and leaves the menu
        // open, the second closes the menu, and the third, with nothing left open, quits.
        harness.Runtime.Input.InjectBackKey();
        harness.Step();
        Assert.False(share.SceneObject.ActiveInHierarchy);
        Assert.True(menu.MenuOpen);
        Assert.False(harness.Runtime.QuitRequested);

        harness.Runtime.Input.InjectBackKey();
        harness.Step(30);
        Assert.False(menu.MenuOpen);
        Assert.False(harness.Runtime.QuitRequested);

        harness.Runtime.Input.InjectBackKey();
        harness.Step();
        Assert.True(harness.Runtime.QuitRequested);
    }
}

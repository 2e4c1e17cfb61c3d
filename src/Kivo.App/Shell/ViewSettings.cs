/*
 * Moves the application between its 2D and VR views. ChangeTo is the entry point: it ignores a
 * repeated request, sets the canvas layout and reticle, and starts a routine that changes the XR
 * device and orientation over several frames. Both routines end by setting the frame rate. Awake
 * registers the component with the global view, and Start hands the VR canvas to the camera
 * manager.
 */
using System.Collections;
using System.Numerics;
using Kivo.App.Common;
using Kivo.App.Core;
using Kivo.App.Interaction;
using Kivo.App.Viewer;
using Kivo.Engine.Platform;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Kivo.Engine.XR;

namespace Kivo.App.Shell;

/// <summary>
/// Switches the application between portrait 2D, landscape 2D and the VR view: the VR device on or
/// off over a few frames, the screen's orientation (the window host reshapes its window to
/// follow), the global 2D canvas's layout size and the gaze reticle. On the first switch to VR in
/// a run it installs the headset's viewer profile.
/// </summary>
public sealed class ViewSettings : Component
{
    private Global Global => Global.Of(Runtime);

    public static readonly Vector2 HALF_IPHONE8_LANDSCAPE_RESOLUTION = new(667f, 375f);
    public static readonly Vector2 HALF_IPHONE8_PORTRAIT_RESOLUTION = new(375f, 667f);

    private bool triedToSetNestoParams;
    /// <summary>
    /// Starts as None, so the first request for a real view is carried out.
    /// </summary>
    private ViewType currentView = ViewType.None;

    public Reticle? Reticle { get; set; }

    public Canvas? Global2DCanvasScaler { get; set; }

    public Canvas? GlobalVRCameraCanvas { get; set; }

    public SceneObject? HideVRSplashObject { get; set; }

    public ViewType CurrentView => currentView;

    protected override void Awake()
    {
        Global.View?.Register(this);
        Errors.Logger? logger = Global.View?.Logger;
        logger?.VisibleCheckReference(Reticle, "ViewSettings.reticle");
        logger?.VisibleCheckReference(Global2DCanvasScaler, "ViewSettings.global2DCanvasScaler");
        logger?.VisibleCheckReference(GlobalVRCameraCanvas, "ViewSettings.globalVRCameraCanvas");
    }

    protected override void Start()
    {
        if (GlobalVRCameraCanvas is not null)
        {
            Global.CameraManager?.Adopt(GlobalVRCameraCanvas.SceneObject);
        }
    }

    public void ChangeTo(ViewType viewType)
    {
        if (viewType == currentView)
        {
            return;
        }
        switch (viewType)
        {
            case ViewType.VirtualReality:
                // The 2D canvas keeps its last reference resolution here, since only the two 2D
                // cases set one.
                StartRoutine(SwitchToVR());
                Reticle?.SceneObject.SetActive(true);
                break;
            case ViewType.Landscape_2D:
                SetReferenceResolution(HALF_IPHONE8_LANDSCAPE_RESOLUTION);
                StartRoutine(SwitchTo2D(ScreenOrientation.LandscapeLeft));
                Reticle?.SceneObject.SetActive(false);
                break;
            case ViewType.Portrait_2D:
                SetReferenceResolution(HALF_IPHONE8_PORTRAIT_RESOLUTION);
                StartRoutine(SwitchTo2D(ScreenOrientation.Portrait));
                Reticle?.SceneObject.SetActive(false);
                break;
            // None starts no routine but is still recorded below, so asking for the former view
            // afterwards runs its whole switch again.
            default:
                break;
        }
        // Recorded without waiting for the routine, so CurrentView names the view last asked for,
        // possibly before the device has followed.
        currentView = viewType;
    }

    public void HideVRSplash() => HideVRSplashObject?.SetActive(false);

    /// <summary>Puts <paramref name="child"/> on the canvas that travels with the VR camera, keeping its local placement.</summary>
    public void AdoptToVRCanvas(SceneObject child) => GlobalVRCameraCanvas?.SceneObject.AdoptWhileMaintainingLocalTransform(child);

    public void EnsureSixtyFramesPerSecond()
    {
        Runtime.Quality.TargetFrameRate = 60;
        Runtime.Quality.VSyncCount = 0;
    }

    private void SetReferenceResolution(Vector2 resolution)
    {
        if (Global2DCanvasScaler is not null)
        {
            Global2DCanvasScaler.ReferenceResolution = resolution;
        }
    }

    private IEnumerator SwitchToVR()
    {
        var device = XRDevice.Of(Runtime);
        Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        device.LoadDeviceByName(ApplicationSettings.XRDevices.CardboardVR);
        // Three frames pass between asking for the device and enabling it.
        yield return null;
        yield return null;
        yield return null;
        device.Enabled = true;
        // Must come after Enabled is set, because SetDefaultViewerProfile gives up on a disabled
        // device. If another device is loaded, the flag stays false and the next switch to VR
        // tries again.
        if (!triedToSetNestoParams && device.LoadedDeviceName == ApplicationSettings.XRDevices.CardboardVR)
        {
            StartRoutine(ViewerProfiles.SetDefaultViewerProfile(Runtime, Global.Settings.Urls.OrvexNestoURI));
            Global.Settings.HaveTriedSetViewerProfile = true;
            // Set once the routine is started, whatever its outcome, so a refused profile is not
            // tried again by this component.
            triedToSetNestoParams = true;
        }
        EnsureSixtyFramesPerSecond();
    }

    private IEnumerator SwitchTo2D(ScreenOrientation orientation)
    {
        // Unlike the switch to VR, the device is changed first and the orientation a frame later;
        // the camera aspect is reset only after the new orientation is set.
        XRDevice.Of(Runtime).LoadDeviceByName(ApplicationSettings.XRDevices.None);
        yield return null;
        Runtime.Screen.Orientation = orientation;
        Global.CameraManager?.ResetAspect();
        EnsureSixtyFramesPerSecond();
    }
}

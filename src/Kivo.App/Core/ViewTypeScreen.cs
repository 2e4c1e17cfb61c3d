using Kivo.App.Shell;
using Kivo.Engine.Platform;
using Kivo.Engine.Runtime;
using Kivo.Engine.XR;

namespace Kivo.App.Core;

/// <summary>
/// The screen of each view type: portrait for portrait 2D, landscape for landscape 2D, landscape
/// with the headset's VR device loaded and rendering for VR.
/// </summary>
public static class ViewTypeScreen
{
    public static void Apply(EngineRuntime runtime, ViewType viewType)
    {
        var device = XRDevice.Of(runtime);
        switch (viewType)
        {
            case ViewType.Portrait_2D:
                device.LoadDeviceByName(ApplicationSettings.XRDevices.None);
                runtime.Screen.Orientation = ScreenOrientation.Portrait;
                break;
            case ViewType.Landscape_2D:
                device.LoadDeviceByName(ApplicationSettings.XRDevices.None);
                runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
                break;
            case ViewType.VirtualReality:
                runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
                device.LoadDeviceByName(ApplicationSettings.XRDevices.CardboardVR);
                device.Enabled = true;
                break;
            default:
                break;
        }
    }
}

using System.Collections;
using Kivo.Engine.Runtime;
using Kivo.Engine.XR;

namespace Kivo.App.Shell;

/// <summary>Installs a headset viewer profile in the VR device layer; it takes effect through an unload and reload of the device.</summary>
public static class ViewerProfiles
{
    /// <summary>The routine (several frames) that sets <paramref name="viewerProfileUri"/> as the default profile.</summary>
    public static IEnumerator SetDefaultViewerProfile(EngineRuntime runtime, string viewerProfileUri)
    {
        var device = XRDevice.Of(runtime);
        if (!device.Enabled)
        {
            runtime.Log.Info("VR must be enabled before calling SetDefaultViewerProfile.");
            yield break;
        }
        if (!device.HasNativeContext)
        {
            runtime.Log.Info("No VR context exists: a VR device must first be loaded and enabled.");
            yield break;
        }
        if (!device.SetDefaultViewerProfile(viewerProfileUri))
        {
            runtime.Log.Info("gvr_set_default_viewer_profile returned false");
            device.RefreshViewerProfile();
            yield break;
        }
        runtime.Log.Info("gvr_set_default_viewer_profile returned true");
        device.RefreshViewerProfile();
        string loaded = device.LoadedDeviceName;
        device.Enabled = false;
        device.LoadDeviceByName(XRDevice.None);
        yield return null;
        device.LoadDeviceByName(loaded);
        yield return null;
        device.Enabled = true;
        Kivo.App.Core.Global.Of(runtime).Settings.HaveTriedSetViewerProfile = true;
    }
}

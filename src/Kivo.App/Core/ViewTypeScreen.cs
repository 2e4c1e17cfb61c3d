using Kivo.App.View;
using Kivo.Engine.Platform;
using Kivo.Engine.Runtime;

namespace Kivo.App.Core;

/// <summary>The screen shape of each view type: portrait for portrait 2D, landscape for landscape 2D and VR.</summary>
public static class ViewTypeScreen
{
    public static void Apply(EngineRuntime runtime, ViewType viewType)
    {
        switch (viewType)
        {
            case ViewType.Portrait_2D:
                runtime.Screen.Orientation = ScreenOrientation.Portrait;
                runtime.Screen.StereoRendering = false;
                break;
            case ViewType.Landscape_2D:
                runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
                runtime.Screen.StereoRendering = false;
                break;
            case ViewType.VirtualReality:
                runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
                runtime.Screen.StereoRendering = true;
                break;
            default:
                break;
        }
    }
}

using System.Numerics;
using Kivo.App.Core;
using Kivo.Engine.Input;
using Kivo.Engine.Runtime;

namespace Kivo.App.Interaction;

/// <summary>
/// The touch tests of the viewer and the back key. A tap is a touch that ends having moved less
/// than <see cref="TAP_THRESHOLD"/>'s length in its last frame; a touch is one that begins.
/// </summary>
public sealed class InputManager
{
    public static readonly Vector2 TAP_THRESHOLD = new(2f, 2f);

    private readonly EngineRuntime runtime;
    private long handledFrame = -1;

    public InputManager(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public bool CheckForAnyTap() => CheckForAnyTap(runtime.Input);

    public bool CheckForAnyTouch() => CheckForAnyTouch(runtime.Input);

    public static bool CheckForAnyTap(InputState input)
    {
        float threshold = TAP_THRESHOLD.Length();
        foreach (Touch touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Ended && touch.DeltaPosition.Length() < threshold)
            {
                return true;
            }
        }
        return false;
    }

    public static bool CheckForAnyTouch(InputState input)
    {
        foreach (Touch touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The back key, or the headset's close button (its "X" in the VR view, which the device layer
    /// sends as the back key, or the close key): it first closes an open panel (share, menu); then in
    /// the lobby it quits, anywhere else it asks for the lobby. Checked once a frame, so a press is never missed by a frame that has
    /// no fixed step, and acts once per frame it went down.
    /// </summary>
    public void CheckBackKey()
    {
        bool pressed = runtime.Input.BackKeyDown || runtime.Input.KeyDown(KeyNames.HeadsetClose);
        if (!pressed || handledFrame == runtime.Time.FrameCount)
        {
            return;
        }
        handledFrame = runtime.Time.FrameCount;
        Global global = Global.Of(runtime);
        if (CloseTopmostPanel(global))
        {
            return;
        }
        if (global.CurrentContextOrStartup() == ContextType.LobbyContext)
        {
            runtime.RequestQuit();
            return;
        }
        global.Controller?.ContextManager.Notifications.OnRequestLobbyContext();
    }

    /// <summary>Closes the open panel on top (the share panel above the menu); false when none is open.</summary>
    private static bool CloseTopmostPanel(Global global)
    {
        if (global.View?.SharePanel is { } share && share.SceneObject.ActiveInHierarchy)
        {
            share.Close();
            return true;
        }
        if (global.View?.HomeScreenMenu is { MenuOpen: true } menu)
        {
            menu.HideMenu();
            return true;
        }
        return false;
    }

}

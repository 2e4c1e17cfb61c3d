using Kivo.App.Core;
using Kivo.App.Shell;
using Kivo.Engine.Runtime;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// Viewing a property in VR. A fresh entry starts a visit (view count, navigation set-up, viewing
/// analytics); an entry after a pause resumes the visit as it was. While the exit message is up,
/// a tap ends the visit and asks for the lobby.
/// </summary>
public sealed class PhotospherePropertyContext : ContextInterface
{
    public PhotospherePropertyContext(Global global) => Global = global;

    private Global Global { get; }

    private bool exitedSuccessfully = true;

    public PhotospherePropertyContextState State { get; private set; } = PhotospherePropertyContextState.Viewing;

    public void OnEnter()
    {
        if (exitedSuccessfully)
        {
            State = PhotospherePropertyContextState.Viewing;
            Global.Settings.IncrementPropertyViewCount();
            Global.Maintenance.PropertyToured(Global.Model.PropertyFeed);
            HideExitVRMessage();
            SetupNavigationView();
            ContextLinks.Accumulator(Global)?.StartGatheringPropertyViewingAnalytics();
        }
        exitedSuccessfully = false;
    }

    public void OnAppResumeFromBackground()
    {
    }

    public void Update()
    {
        switch (State)
        {
            case PhotospherePropertyContextState.Viewing:
                UpdateViewing();
                break;
            case PhotospherePropertyContextState.WaitingForTouchToExit:
                UpdateWaitingForTouchToExit();
                break;
            default:
                Global.Runtime.Log.Error("Unhandled PropertyContextState: " + State);
                break;
        }
    }

    public void OnLeave()
    {
        exitedSuccessfully = true;
        // The cache may have been purged from outside during the tour.
        Global.Model.PropertyFeed.RestoreCurrentDocumentIfRemoved();
        if (ContextLinks.Accumulator(Global) is { } accumulator)
        {
            accumulator.StopGatheringPropertyViewingAnalytics();
            accumulator.SendAnyPendingPropertyViewingEvents();
        }
    }

    public ContextType TargetContext()
    {
        if (ContextLinks.Manager(Global).RequestedContext == ContextType.LobbyContext)
        {
            return ContextType.LobbyContext;
        }
        // A photosphere that cannot be shown raises the error screen, with its code.
        return Global.View?.PhotosphereManager?.CouldNotShow is not null ? ContextType.FeedbackContext : ContextType.Waiting;
    }

    public ViewType RequiredViewType() => ViewType.VirtualReality;

    /// <summary>Shows the exit message; the next tap leaves the property.</summary>
    public void SetStateAsWaitingForTouchToExit()
    {
        State = PhotospherePropertyContextState.WaitingForTouchToExit;
        ShowExitVRMessage();
    }

    private void UpdateViewing()
    {
        if (Global.View?.PhotosphereManager is not { } photosphere)
        {
            return;
        }
        Global.Controller?.AnalyticsManager.UserFocus?.SendDirection(photosphere.CurrentScan);
        Global.Controller?.OnboardingManager.Update();
    }

    private void UpdateWaitingForTouchToExit()
    {
        GlobalController? controller = Global.Controller;
        if (controller?.InputManager is not { } input)
        {
            return;
        }
        if (input.CheckForAnyTap())
        {
            HideExitVRMessage();
            SetHitRays(true);
            controller.ContextManager.Notifications.OnRequestLobbyContext();
        }
        else
        {
            // Gaze selection waits while the exit message is up.
            SetHitRays(false);
        }
    }

    private void SetHitRays(bool enabled)
    {
        if (Global.Controller?.CameraManager is { } camera)
        {
            camera.HitRaysEnabled = enabled;
        }
    }

    private void SetupNavigationView() => Global.View?.NavigationView?.Setup();

    private void ShowExitVRMessage() => Global.View?.Messages?.ShowExitVRMessage();

    private void HideExitVRMessage() => Global.View?.Messages?.HideExitVRMessage();
}

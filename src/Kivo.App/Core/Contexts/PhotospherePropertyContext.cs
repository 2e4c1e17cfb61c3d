using Kivo.App.View;
using Kivo.Engine.Runtime;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// Viewing a property in VR. A fresh entry starts a visit (view count, navigation set-up, viewing
/// analytics); an entry after a pause resumes the visit as it was. While the exit message is up,
/// a tap ends the visit and asks for the lobby.
/// </summary>
public sealed class PhotospherePropertyContext : ContextInterface
{
    private bool exitedSuccessfully = true;

    public PhotospherePropertyContextState State { get; private set; } = PhotospherePropertyContextState.Viewing;

    public void OnEnter()
    {
        if (exitedSuccessfully)
        {
            State = PhotospherePropertyContextState.Viewing;
            ApplicationSettings.IncrementPropertyViewCount();
            HideExitVRMessage();
            SetupNavigationView();
            ContextLinks.Accumulator?.StartGatheringPropertyViewingAnalytics();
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
                EngineLog.Error("Unhandled PropertyContextState: " + State);
                break;
        }
    }

    public void OnLeave()
    {
        exitedSuccessfully = true;
        if (ContextLinks.Accumulator is { } accumulator)
        {
            accumulator.StopGatheringPropertyViewingAnalytics();
            accumulator.SendAnyPendingPropertyViewingEvents();
        }
    }

    public ContextType TargetContext() =>
        ContextLinks.Manager.RequestedContext == ContextType.LobbyContext ? ContextType.LobbyContext : ContextType.Waiting;

    public ViewType RequiredViewType() => ViewType.VirtualReality;

    /// <summary>Shows the exit message; the next tap leaves the property.</summary>
    public void SetStateAsWaitingForTouchToExit()
    {
        State = PhotospherePropertyContextState.WaitingForTouchToExit;
        ShowExitVRMessage();
    }

    private static void UpdateViewing()
    {
        // With the photosphere view present: the head direction for its current scan goes to the
        // user-focus telemetry, then the navigation onboarding updates.
    }

    private static void UpdateWaitingForTouchToExit()
    {
        // With the input manager present: a tap hides the exit message, turns the camera's hit
        // rays back on and asks for the lobby; otherwise the hit rays stay off.
    }

    private static void SetupNavigationView()
    {
    }

    private static void ShowExitVRMessage()
    {
    }

    private static void HideExitVRMessage()
    {
    }
}

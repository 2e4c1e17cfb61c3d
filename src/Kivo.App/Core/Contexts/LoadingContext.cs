using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Shell;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// The loading screen while the current property's document and images are retrieved. Loading
/// that shows no activity at all (no running command, no download) for ten seconds has stalled
/// and ends on the feedback screen; a property that becomes ready invites a tap (or first shows
/// the headset onboarding), and the tap leads on to the property.
/// </summary>
public sealed class LoadingContext : ContextInterface
{
    public LoadingContext(Global global) => Global = global;

    private Global Global { get; }

    public const float MAX_IN_PROGRESS_NOT_RETRIEVING_TIME = 10.0f;

    private bool currentPropertyWasReady;

    /// <summary>Engine time at which the current spell of inactivity began; 0 = none.</summary>
    public float InProgressNotRetrievingStartTime { get; private set; }

    public LoadingContextState State { get; private set; } = LoadingContextState.Ready;

    /// <summary>The user tapped to continue (or the headset onboarding ended, which records its use).</summary>
    public void OnTap()
    {
        if (State == LoadingContextState.NestoOnboarding)
        {
            Global.Model.UserStatistics.HowToUseNestoOnboarding.Increment(Global.Model.UtcNow());
            Global.Model.SaveUserStatistics();
        }
        State = LoadingContextState.Complete;
    }

    public void OnEnter()
    {
        currentPropertyWasReady = false;
        InProgressNotRetrievingStartTime = 0;
        ContextLinks.SetPingInterval(Global, ApplicationSettings.PingRates.Fast);
        Global.Controller?.AssetRetrievalManager.RetrieveCachedPropertiesIfNeeded(true);
        InProgressStep();
    }

    public void OnAppResumeFromBackground()
    {
    }

    public void Update()
    {
        if (State == LoadingContextState.InProgress)
        {
            InProgressStep();
        }
    }

    public void OnLeave()
    {
        currentPropertyWasReady = false;
        ContextLinks.SetPingInterval(Global, ApplicationSettings.PingRates.Slow);
        State = LoadingContextState.Ready;
    }

    public ContextType TargetContext()
    {
        if (Global.ErrorHandler.TopErrorIsSurfacable())
        {
            if (Global.ErrorHandler.TopErrorPertainsToCurrentlyLoadingProperty() || Global.ErrorHandler.TopErrorIsFatal())
            {
                Global.Controller?.DownloadManager.ResetStatistics();
                Global.View?.DownloadProgressView?.ClearStatistics();
                return ContextType.FeedbackContext;
            }
            Global.ErrorHandler.AcknowledgeTopError();
        }
        if (ContextLinks.Manager(Global).RequestedContext == ContextType.LobbyContext)
        {
            return ContextType.LobbyContext;
        }
        if (State == LoadingContextState.Failed)
        {
            Global.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, logError: true) { pertainsToCurrentlyLoadingProperty = true });
            return ContextType.Waiting;
        }
        if (State == LoadingContextState.Complete && currentPropertyWasReady)
        {
            return ShouldOnboard() ? ContextType.OnboardingContext : ContextType.PhotospherePropertyContext;
        }
        return ContextType.Waiting;
    }

    public ViewType RequiredViewType() => ViewType.Landscape_2D;

    /// <summary>The first viewing on a device with a VR companion app goes through the headset message.</summary>
    public bool ShouldOnboard()
    {
        // Both checks always run: their answers are kept for the rest of the run.
        Global.Settings.PreinstalledAndroidApps.DaydreamInstalled = Global.Settings.IsAndroidApplicationInstalled("com.google.android.vr.home");
        Global.Settings.PreinstalledAndroidApps.CardboardInstalled = Global.Settings.IsAndroidApplicationInstalled(ApplicationSettings.CardboardCompanionPackage);
        return Global.Settings.PropertyViewCount == 0
            && (Global.Settings.PreinstalledAndroidApps.DaydreamInstalled || Global.Settings.PreinstalledAndroidApps.CardboardInstalled);
    }

    private void InProgressStep()
    {
        CheckForStall();
        if (State == LoadingContextState.Failed)
        {
            return;
        }
        if (!Global.Model.PropertyFeed.CurrentPropertyIsReadyToBeViewed() || currentPropertyWasReady)
        {
            ChangeToInProgress();
            return;
        }
        currentPropertyWasReady = true;
        ReservePhotosphereStorage();
        if (Global.Model.UserStatistics.HowToUseNestoOnboarding.ReachedThreshold(Global.Clock.GetUtcNow().UtcDateTime))
        {
            ChangeToNestoOnboarding();
        }
        else
        {
            ChangeToWaitingForTapToContinue();
        }
    }

    /// <summary>The GPU storage for the tour's photospheres is made while this screen shows, not mid-tour.</summary>
    private void ReservePhotosphereStorage()
    {
        Kivo.App.Model.Scan? first = Viewer.Photosphere.PhotosphereManager.ChooseFirstScan(Global.Model.PropertyFeed.Current);
        Viewer.Photosphere.PhotosphereStorageReservation.ReserveFor(Global.Runtime, first?.Photosphere, Global.Settings.Deployment.PhotosphereMemoryLimitBytes);
    }

    private void CheckForStall()
    {
        GlobalController? controller = Global.Controller;
        bool retrieving = controller is not null
            && (RunningCommandCount(controller) > 0 || controller.DownloadManager.DownloadState == DownloadManagerState.DOWNLOADING);
        if (retrieving)
        {
            InProgressNotRetrievingStartTime = 0;
            return;
        }
        float now = Now();
        if (InProgressNotRetrievingStartTime <= float.Epsilon)
        {
            InProgressNotRetrievingStartTime = now;
        }
        if (now > InProgressNotRetrievingStartTime + MAX_IN_PROGRESS_NOT_RETRIEVING_TIME)
        {
            State = LoadingContextState.Failed;
        }
    }

    private void ChangeToInProgress()
    {
        State = LoadingContextState.InProgress;
        if (Global.View?.DownloadProgressView is { } progress)
        {
            progress.Show();
            progress.HideTapToContinue();
        }
    }

    private void ChangeToNestoOnboarding()
    {
        State = LoadingContextState.NestoOnboarding;
        if (Global.View?.DownloadProgressView is { } progress)
        {
            progress.HideEverything();
            // Its "Start" taps the loading screen; its "Cancel" asks for the lobby.
            Global.View.NestoOnboardingManager?.Show();
        }
    }

    private void ChangeToWaitingForTapToContinue()
    {
        State = LoadingContextState.WaitingForTapToContinue;
        if (Global.View?.DownloadProgressView is { } progress)
        {
            progress.HideStatistics();
            progress.ShowTapToContinue();
        }
        if (Global.Controller is { } controller)
        {
            controller.DownloadManager.DownloadState = DownloadManagerState.COMPLETE;
        }
    }

    private int RunningCommandCount(GlobalController controller)
    {
        lock (controller.RunningCommands)
        {
            return controller.RunningCommands.Count;
        }
    }

    private float Now() => (float)(Global.Runtime?.Time.Time ?? 0);
}

using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Shell;

namespace Kivo.App.Core.Contexts;

/// <summary>
/// The home screen: keeps the property list built, re-evaluates connectivity every ten seconds,
/// fetches the cached properties again when the connection returns, raises the error for having
/// no valid property, and moves to loading once the user picks a property.
/// </summary>
public sealed class LobbyContext : ContextInterface
{
    public LobbyContext(Global global) => Global = global;

    private Global Global { get; }

    private ListState listState = ListState.BUILDABLE;
    private float timeLastRequestedConnectivityReevaluation;
    private ApplicationState lastState = ApplicationState.UNSET;
    private bool registeredForNotificationsThisRun;

    public ListState ListState => listState;

    public bool RegisteredForNotificationsThisRun => registeredForNotificationsThisRun;

    /// <summary>Makes <paramref name="property"/> current; the next frame moves to loading.</summary>
    public void PropertySelected(Property property)
    {
        Global.Model.PropertyFeed.RequestPropertyChange(property);
        listState = ListState.USER_SELECTED;
    }

    /// <summary>The list is built afresh unless the lobby comes back from the background.</summary>
    public bool ShouldRebuild() => ContextLinks.Manager(Global).PreviousContext != ContextType.PausedContext;

    public void OnEnter()
    {
        ContextLinks.SetPingInterval(Global, ApplicationSettings.PingRates.Fast);
        RequestConnectivityReevaluation();
        if (LobbyList() is { UnlistedPropertiesExist: true })
        {
            Global.Model.PropertyFeed.PropertyPriceList.Retrieve();
            RetrieveCachedPropertiesAgain();
        }
        if (ShouldRebuild())
        {
            LobbyList()?.Unload();
        }
        registeredForNotificationsThisRun = true;
        Global.Model.PropertyFeed.Current?.Structure.FreeSpriteMemory();
        lastState = Global.Settings.ApplicationState;
    }

    public void OnAppResumeFromBackground()
    {
    }

    public void Update()
    {
        if (listState != ListState.BUILDABLE)
        {
            return;
        }
        // The list builds its cards a few at a time.
        LobbyList()?.Update();
        if (Now() > timeLastRequestedConnectivityReevaluation + ApplicationSettings.RequestConnectivityReevaluationInterval)
        {
            RequestConnectivityReevaluation();
        }
        bool nothingToShow = RunningCommandCount() == 0 && !Global.Model.PropertyFeed.HasValidProperties();
        // Offline with nothing usable the lobby stays, with a card that says so and offers a retry;
        // the feedback screen would only lead back here.
        bool offline = !Global.UsableConnection();
        LobbyList()?.ShowNoConnectionCard(nothingToShow && offline);
        if (nothingToShow && !offline)
        {
            Global.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_NO_VALID_FAILURE, logError: true));
        }
        if (Global.ErrorHandler.TopErrorIsSurfacable()
            && Global.ErrorHandler.PeekTopError() != ErrorType.PROPERTY_NO_VALID_FAILURE
            && !Global.ErrorHandler.TopErrorIsFatal())
        {
            Global.ErrorHandler.AcknowledgeTopError();
        }
        ApplicationState state = Global.Settings.ApplicationState;
        bool regained = lastState == ApplicationState.OFFLINE && state == ApplicationState.ONLINE;
        lastState = state;
        if (regained && LobbyList() is { UnlistedPropertiesExist: true } list)
        {
            RetrieveCachedPropertiesAgain();
            list.RetryPropertyCardsLoad();
        }
    }

    public ContextType TargetContext()
    {
        if (listState == ListState.USER_SELECTED)
        {
            return ContextType.LoadingContext;
        }
        if (Global.ErrorHandler.PeekTopError() == ErrorType.PROPERTY_NO_VALID_FAILURE || Global.ErrorHandler.TopErrorIsFatal())
        {
            return ContextType.FeedbackContext;
        }
        return ContextType.Waiting;
    }

    public void OnLeave()
    {
        ContextLinks.SetPingInterval(Global, ApplicationSettings.PingRates.Slow);
        LobbyList()?.Unload();
        listState = ListState.BUILDABLE;
        Global.Controller?.DownloadManager.Reset();
    }

    public ViewType RequiredViewType() => ViewType.Portrait_2D;

    private void RequestConnectivityReevaluation()
    {
        timeLastRequestedConnectivityReevaluation = Now();
        Global.Settings.RequestConnectivityReevaluation();
    }

    private Lobby.LobbyListManager? LobbyList() => Global.View?.LobbyListManager;

    /// <summary>Fetches the cached properties again, without the first one's pictures.</summary>
    private void RetrieveCachedPropertiesAgain()
    {
        if (Global.Controller?.AssetRetrievalManager is { } retrieval)
        {
            retrieval.ForgetRetrievedCachedProperties();
            retrieval.RetrieveCachedPropertiesIfNeeded(false);
        }
    }

    private int RunningCommandCount()
    {
        if (Global.Controller is not { } controller)
        {
            return 0;
        }
        lock (controller.RunningCommands)
        {
            return controller.RunningCommands.Count;
        }
    }

    private float Now() => (float)(Global.Runtime?.Time.Time ?? 0);
}

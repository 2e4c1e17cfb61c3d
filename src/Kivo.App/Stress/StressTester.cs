using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Model;
using Kivo.App.Model.Navigation;
using Kivo.Engine.Scenes;

namespace Kivo.App.Stress;

/// <summary>
/// Exercises the viewer without a user. While a property shows it jumps to random scans of the floor, to
/// random floors and turns the camera towards random directions; with the lobby option it also goes back
/// to the lobby, picks a random property, waits until it can be viewed and forces the state machine into
/// it. Each change it makes is counted and shown as a test-result line of the logger. Times are the
/// engine's game time; a time of 0 is not scheduled.
/// </summary>
public sealed class StressTester : Component
{
    public const string ObjectName = "StressTester";
    public const int FramesToWaitBeforeShowingProperty = 2;

    private double navigationChangeTargetTime;
    private double levelChangeTargetTime;
    private double randomGazeTargetTime;
    private double leaveToLobbyTargetTime;
    private double selectFromLobbyTime;
    private double giveUpLoadingTime;
    private readonly Random random = new();

    public bool RunStressTest { get; private set; }

    public int FramesWaitedBeforeShowingProperty { get; private set; }

    public Quaternion RandomGazeRotation { get; private set; } = Quaternion.Identity;

    public TesterState TesterState { get; private set; } = TesterState.IN_PROPERTY;

    public bool TestNavigation { get; set; }

    public bool TestLevels { get; set; }

    public bool RandomlyGaze { get; set; }

    public bool UseLobby { get; set; }

    public float TimeToRegaze { get; set; } = 5f;

    public float TimeToChangeRoom { get; set; } = 0.5f;

    public float TimeToChangeLevel { get; set; } = 10f;

    public float TimeInPropertyBeforeGoingToLobby { get; set; } = 20f;

    public float TimeInLobbyBeforeSelecting { get; set; } = 5f;

    /// <summary>Seconds a selected property may take to become viewable before the cycle picks another.</summary>
    public float TimeToLoadBeforeGivingUp { get; set; } = 45f;

    public int NavigationChanges { get; private set; }

    public int LevelChanges { get; private set; }

    public int PropertyChanges { get; private set; }

    /// <summary>The statistics line, as the logger shows it.</summary>
    public string Stats => "Nav Changes: " + NavigationChanges + ", \tLevel Changes: " + LevelChanges + ", \tProperty Changes: " + PropertyChanges;

    private Global Global => Global.Of(Runtime);

    private double Now => Runtime.Time.Time;

    /// <summary>Starts the test; the analytics manager sends no events while it runs.</summary>
    public void StartTest()
    {
        RunStressTest = true;
        Global.Controller?.AnalyticsManager.AllowSendingEventAnalytics(false);
    }

    public void StopTest()
    {
        RunStressTest = false;
        Global.Controller?.AnalyticsManager.AllowSendingEventAnalytics(true);
    }

    public void CleatStats()
    {
        NavigationChanges = 0;
        LevelChanges = 0;
    }

    /// <summary>For a run started once a property shows: the lobby cycle (if on) counts its time in the property from now.</summary>
    public void BeginInProperty()
    {
        TesterState = TesterState.IN_PROPERTY;
        leaveToLobbyTargetTime = Now + TimeInPropertyBeforeGoingToLobby;
        FramesWaitedBeforeShowingProperty = 0;
    }

    protected override void Start()
    {
        if (UseLobby)
        {
            TesterState = TesterState.UNSET;
        }
    }

    protected override void Update()
    {
        if (!RunStressTest)
        {
            return;
        }
        if (FramesWaitedBeforeShowingProperty < FramesToWaitBeforeShowingProperty)
        {
            FramesWaitedBeforeShowingProperty++;
            return;
        }
        if (TesterState == TesterState.IN_PROPERTY)
        {
            InProperty();
        }
        if (UseLobby)
        {
            LobbyCycle();
        }
    }

    private void InProperty()
    {
        IViewerNavigation viewer = Global.ViewerRegistry.Navigation;
        NavGraphInterface? graph = Global.ViewerRegistry.CurrentProperty?.Structure.NavGraph;
        if (TestNavigation && Due(ref navigationChangeTargetTime, TimeToChangeRoom)
            && graph?.GetRandomScanOnCurrentFloor(true, viewer) is { } scan && Global.ViewerRegistry.PhotosphereManager is { } photospheres)
        {
            navigationChangeTargetTime = 0;
            photospheres.RequestChange(scan, false);
            NavigationChanges++;
            ShowStats();
        }
        if (TestLevels && Due(ref levelChangeTargetTime, TimeToChangeLevel))
        {
            levelChangeTargetTime = 0;
            if (graph?.GetRandomFloorRoot(true, viewer) is { } root)
            {
                Global.ViewerRegistry.PhotosphereManager?.RequestChange(root, false);
            }
            LevelChanges++;
            ShowStats();
        }
        if (RandomlyGaze)
        {
            if (Due(ref randomGazeTargetTime, TimeToRegaze))
            {
                randomGazeTargetTime = 0;
                RandomGazeRotation = MathUtil.Euler(random.Next(360), random.Next(360), random.Next(360));
            }
            if (Global.ViewerRegistry.CameraManager?.CameraParent is { } parent)
            {
                parent.Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(parent.Transform.Rotation, RandomGazeRotation, Math.Clamp(Runtime.Time.DeltaTime, 0f, 1f)));
            }
        }
    }

    private void LobbyCycle()
    {
        ContextManager? contexts = Global.Controller?.ContextManager;
        if (contexts is null)
        {
            return;
        }
        switch (TesterState)
        {
            case TesterState.LOADING_PROPERTY:
                if (Global.Model.PropertyFeed.CurrentPropertyIsReadyToBeViewed())
                {
                    contexts.StressTestOverrideRequest(ContextType.PhotospherePropertyContext);
                    TesterState = TesterState.IN_PROPERTY;
                    leaveToLobbyTargetTime = Now + TimeInPropertyBeforeGoingToLobby;
                    PropertyChanges++;
                    FramesWaitedBeforeShowingProperty = 0;
                    ShowStats();
                }
                else if (Now >= giveUpLoadingTime)
                {
                    // A property that never becomes viewable (withdrawn, say) would hold the cycle for good.
                    contexts.StressTestOverrideRequest(ContextType.LobbyContext);
                    TesterState = TesterState.IN_LOBBY;
                    selectFromLobbyTime = Now + TimeInLobbyBeforeSelecting;
                }
                break;
            case TesterState.IN_LOBBY:
                if (Now >= selectFromLobbyTime && contexts.CurrentContext == ContextType.LobbyContext
                    && contexts.AttemptToGetContext<LobbyContext>(ContextType.LobbyContext) is { } lobby && RandomProperty() is { } property)
                {
                    lobby.PropertySelected(property);
                    contexts.RestartStateMachine();
                    // The restart lands in the lobby, not the loading screen, which is what fetches a
                    // property's pictures: asked here, a property not on disk yet becomes viewable too.
                    Global.Controller?.AssetRetrievalManager.RetrieveCachedPropertiesIfNeeded(true);
                    TesterState = TesterState.LOADING_PROPERTY;
                    giveUpLoadingTime = Now + TimeToLoadBeforeGivingUp;
                }
                break;
            case TesterState.IN_PROPERTY:
                if (Now >= leaveToLobbyTargetTime)
                {
                    contexts.StressTestOverrideRequest(ContextType.LobbyContext);
                    TesterState = TesterState.IN_LOBBY;
                    selectFromLobbyTime = Now + TimeInLobbyBeforeSelecting;
                }
                break;
            case TesterState.UNSET:
                TesterState = TesterState.IN_PROPERTY;
                leaveToLobbyTargetTime = Now + TimeInPropertyBeforeGoingToLobby;
                break;
        }
    }

    /// <summary>A random valid property of the feed, or null when there is none.</summary>
    private Property? RandomProperty()
    {
        List<Property> valid = [.. Global.Model.PropertyFeed.Properties.Values.Where(p => p.Valid)];
        return valid.Count == 0 ? null : valid[random.Next(valid.Count)];
    }

    /// <summary>Due when scheduled and not later than now; an unscheduled time is scheduled <paramref name="interval"/> ahead and is not due yet.</summary>
    private bool Due(ref double target, float interval)
    {
        if (target == 0)
        {
            target = Now + interval;
            return false;
        }
        return target <= Now;
    }

    private void ShowStats() => Global.View?.Logger?.TestResult(Stats);
}

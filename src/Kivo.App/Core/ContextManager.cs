using Kivo.App.Core.Contexts;
using Kivo.App.Errors;
using Kivo.App.Shell;
using Kivo.Engine.Runtime;

namespace Kivo.App.Core;

/// <summary>
/// The state machine of the application's eight contexts. Each frame the current context names
/// its target; the manager loads the target's scene grouping in the background, switches the view
/// type and moves. The new context is entered three frames after the move (counting the move's
/// frame as 0) and first updated seven frames after it.
/// </summary>
public sealed class ContextManager
{
    public ContextManager(Global global)
    {
        Global = global;
        Notifications = new ContextNotifications(global);
    }

    private Global Global { get; }

    /// <summary>The eight concrete contexts, in the order their groupings are listed.</summary>
    public static readonly IReadOnlyList<ContextType> ConcreteContexts = new[]
    {
        ContextType.StartupContext,
        ContextType.LoadingContext,
        ContextType.OnboardingContext,
        ContextType.FeedbackContext,
        ContextType.LobbyContext,
        ContextType.PhotospherePropertyContext,
        ContextType.MeshPropertyContext,
        ContextType.PausedContext,
    };

    private readonly Dictionary<ContextType, ContextInterface> contexts = new();
    private readonly int framesToWaitBetweenStages = 2;
    private ContextType stressTestRequestedOverride = ContextType.Waiting;
    private bool loadingNextContext;
    private bool nextContextHasLoaded;
    private int framesWaitedBetweenStages;
    private bool waitingToEnter;
    private bool waitingToCommenceUpdate;

    public ContextNotifications Notifications { get; }

    public ContextType CurrentContext { get; internal set; } = ContextType.StartupContext;

    public ContextType PreviousContext { get; private set; } = ContextType.StartupContext;

    /// <summary>A context requested from outside (only ever the lobby); cleared when it is entered.</summary>
    public ContextType RequestedContext { get; set; } = ContextType.None;

    /// <summary>True from the moment the application loses focus until it regains it.</summary>
    public bool Paused { get; private set; }

    /// <summary>The view type asked for at the last move (the view settings keep their own).</summary>
    public ViewType CurrentViewType { get; private set; } = ViewType.None;

    /// <summary>True between a move and the frame the new context is first updated.</summary>
    public bool IsSettling => waitingToEnter || waitingToCommenceUpdate;

    /// <summary>True while the next context's grouping is being loaded.</summary>
    public bool IsLoadingNextContext => loadingNextContext;

    public void Initialize()
    {
        CurrentContext = ContextType.StartupContext;
        PreviousContext = ContextType.StartupContext;
        RequestedContext = ContextType.None;
        PopulateConcreteContexts();
        EnterContext(CurrentContext);
    }

    public void PopulateConcreteContexts()
    {
        contexts[ContextType.StartupContext] = new StartupContext(Global);
        contexts[ContextType.OnboardingContext] = new OnboardingContext(Global);
        contexts[ContextType.LoadingContext] = new LoadingContext(Global);
        contexts[ContextType.FeedbackContext] = new FeedbackContext(Global);
        contexts[ContextType.LobbyContext] = new LobbyContext(Global);
        contexts[ContextType.PhotospherePropertyContext] = new PhotospherePropertyContext(Global);
        contexts[ContextType.MeshPropertyContext] = new MeshPropertyContext(Global);
        contexts[ContextType.PausedContext] = new PausedContext(Global);
        Global.View?.Logger?.VisibleAssert(contexts.Count == 8, "Unexpected contexts.count: " + contexts.Count);
    }

    public void Update()
    {
        if (ShouldWaitForContextStageUpdate())
        {
            return;
        }
        ContextInterface? current = GetCurrentContextImplementation();
        ContextType target = current?.TargetContext() ?? ContextType.Waiting;
        if (stressTestRequestedOverride != ContextType.Waiting)
        {
            target = stressTestRequestedOverride;
        }
        if (target != ContextType.Waiting)
        {
            HandleMovingContexts(target);
            return;
        }
        if (current is not null)
        {
            current.Update();
        }
        else
        {
            Global.View?.Logger?.VisibleError("Unknown context (" + CurrentContext + "), could not Update() it");
        }
    }

    /// <summary>Called by the scene director once every scene of the requested grouping has loaded.</summary>
    public void OnNextContextHasLoaded() => nextContextHasLoaded = true;

    public void AppPaused()
    {
        if (CurrentContext == ContextType.PausedContext)
        {
            return;
        }
        // The paused context's entry reads the context that was live, so it runs before the switch.
        EnterContext(ContextType.PausedContext);
        CurrentContext = ContextType.PausedContext;
        Paused = true;
    }

    public void AppResumed() => Paused = false;

    /// <summary>Goes straight to the startup context, without scene loading or a view-type change.</summary>
    public void RestartStateMachine() => MoveToNext(ContextType.StartupContext);

    public ContextInterface? GetCurrentContextImplementation() => contexts.GetValueOrDefault(CurrentContext);

    public T? AttemptToGetContext<T>(ContextType type)
        where T : class, ContextInterface => contexts.GetValueOrDefault(type) as T;

    public void StressTestOverrideRequest(ContextType type) => stressTestRequestedOverride = type;

    public void NotifyContextOfAppResume(ContextType contextLiveDuringBackgrounding) =>
        contexts.GetValueOrDefault(contextLiveDuringBackgrounding)?.OnAppResumeFromBackground();

    /// <summary>Moves at once: leave, flush, switch, then trim the loaded scenes to the last requested grouping.</summary>
    public void MoveToNext(ContextType next)
    {
        GetCurrentContextImplementation()?.OnLeave();
        loadingNextContext = false;
        nextContextHasLoaded = false;
        Global.ErrorHandler.FlushLog();
        Global.View?.Messages?.HideAllContextMessages();
        Global.View?.ErrorMessages?.HideAll();
        waitingToEnter = true;
        framesWaitedBetweenStages = 0;
        PreviousContext = CurrentContext;
        CurrentContext = next;
        Global.SceneDirector.ActivateLoadedScenes();
        stressTestRequestedOverride = ContextType.Waiting;
        Global.Model.SaveUserStatistics();
        Global.View?.Settings?.HideVRSplash();
        Global.Runtime.Log.Info("Context: " + PreviousContext + " -> " + CurrentContext);
    }

    /// <summary>Puts a context of the caller's under a type (tests watch the manager's calls this way).</summary>
    internal void ReplaceContext(ContextType type, ContextInterface context) => contexts[type] = context;

    internal int ContextCount => contexts.Count;

    private bool ShouldWaitForContextStageUpdate()
    {
        if (waitingToEnter)
        {
            if (framesWaitedBetweenStages >= framesToWaitBetweenStages)
            {
                waitingToEnter = false;
                waitingToCommenceUpdate = true;
                framesWaitedBetweenStages = 0;
                EnterContext(CurrentContext);
            }
            else
            {
                framesWaitedBetweenStages++;
            }
            return true;
        }
        if (waitingToCommenceUpdate)
        {
            if (framesWaitedBetweenStages >= framesToWaitBetweenStages)
            {
                waitingToCommenceUpdate = false;
                framesWaitedBetweenStages = 0;
            }
            else
            {
                framesWaitedBetweenStages++;
            }
            return true;
        }
        return false;
    }

    private void HandleMovingContexts(ContextType target)
    {
        if (!loadingNextContext)
        {
            loadingNextContext = true;
            Global.SceneDirector.LoadGroupingAdditively(target, async: true);
        }
        if (nextContextHasLoaded)
        {
            ChangeToRequiredViewType(target);
            MoveToNext(target);
        }
    }

    private void ChangeToRequiredViewType(ContextType target)
    {
        ContextInterface? instance = contexts.GetValueOrDefault(target);
        if (instance is null)
        {
            return;
        }
        CurrentViewType = instance.RequiredViewType();
        // The view settings take over this switch (VR device, reticle, canvas scaling) once they
        // exist; until then the screen shape follows the view type directly.
        if (Global.View?.Settings is { } settings)
        {
            settings.ChangeTo(CurrentViewType);
        }
        else if (Global.Runtime is EngineRuntime runtime)
        {
            ViewTypeScreen.Apply(runtime, CurrentViewType);
        }
    }

    private void EnterContext(ContextType type)
    {
        if (type == RequestedContext)
        {
            RequestedContext = ContextType.None;
        }
        contexts.GetValueOrDefault(type)?.OnEnter();
        if (Global.Controller?.CameraManager is { } cameraManager)
        {
            cameraManager.HitRaysEnabled = true;
        }
    }
}

/*
 * Stands in for a real context in the manager's tests: each callback adds the runtime's current
 * frame number to its own list, and TargetContext also returns whatever Target the test has set.
 */
using Kivo.App.Core;
using Kivo.App.Shell;
using Kivo.Engine.Runtime;

namespace Kivo.App.Tests.Core;

/// <summary>A context that records the frames in which the manager calls it, and goes where it is told.</summary>
public sealed class RecordingContext : ContextInterface
{
    private readonly EngineRuntime runtime;
    private readonly ViewType viewType;

    public RecordingContext(EngineRuntime runtime, ViewType viewType = ViewType.Portrait_2D)
    {
        this.runtime = runtime;
        this.viewType = viewType;
    }

    public ContextType Target { get; set; } = ContextType.Waiting;

    public List<int> Entered { get; } = new();

    public List<int> Updated { get; } = new();

    public List<int> Asked { get; } = new();

    public List<int> Left { get; } = new();

    public List<int> Resumed { get; } = new();

    private int Frame => runtime.Time.FrameCount;

    public void OnEnter() => Entered.Add(Frame);

    public void OnAppResumeFromBackground() => Resumed.Add(Frame);

    public void Update() => Updated.Add(Frame);

    public void OnLeave()
    {
        Left.Add(Frame);
        // Without this reset, a context that is moved back into would ask for its old destination
        // again as soon as the manager next asked it.
        Target = ContextType.Waiting;
    }

    public ContextType TargetContext()
    {
        Asked.Add(Frame);
        return Target;
    }

    public ViewType RequiredViewType() => viewType;
}

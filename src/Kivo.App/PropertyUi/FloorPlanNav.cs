using Kivo.App.Viewer.Utils;
using Kivo.Engine.Scenes;

namespace Kivo.App.PropertyUi;

/// <summary>One floor plan of the stack: eased between its focused and unfocused scale and offset.</summary>
public sealed class FloorPlanNav : Component
{
    private readonly FloatCriticalDamper scaleDamper = new(0f, 0.25f, isAngular: false);
    private readonly FloatCriticalDamper offsetDamper = new(0f, 0.25f, isAngular: false);

    /// <summary>Index of the focused plan, shared by the stack.</summary>
    public FloorPlanFocus? Focus { get; set; }

    public int FloorNumber { get; set; }

    public int Index { get; set; }

    public bool Initialised { get; private set; }

    public bool HasFocus => Focus is not null && Focus.IndexWithFocus == Index;

    public float Scale => scaleDamper.GetCurrentValue();

    public float Offset => offsetDamper.GetCurrentValue();

    public void FocusThis()
    {
        if (Focus is not null)
        {
            Focus.IndexWithFocus = Index;
        }
        scaleDamper.SetTargetValue(FloorPlanManager.SCALE_WITH_FOCUS);
        offsetDamper.SetTargetValue(FloorPlanManager.OFFSET_WITH_FOCUS);
    }

    public void Defocus()
    {
        scaleDamper.SetTargetValue(FloorPlanManager.SCALE_WITHOUT_FOCUS);
        offsetDamper.SetTargetValue(FloorPlanManager.OFFSET_WITHOUT_FOCUS);
    }

    /// <summary>Jumps to the unfocused values; the plan eases from then on.</summary>
    public void Initialise()
    {
        scaleDamper.Reset(FloorPlanManager.SCALE_WITHOUT_FOCUS);
        offsetDamper.Reset(FloorPlanManager.OFFSET_WITHOUT_FOCUS);
        Initialised = true;
    }

    protected override void Update() => Step(Runtime.Time.DeltaTime);

    public void Step(float deltaTime)
    {
        if (!Initialised)
        {
            return;
        }
        scaleDamper.Update(deltaTime);
        offsetDamper.Update(deltaTime);
    }
}

namespace Kivo.App.PropertyUi;

/// <summary>Which plan of one floor-plan stack has the focus (shared by the stack's plans).</summary>
public sealed class FloorPlanFocus
{
    public int IndexWithFocus { get; set; }
}

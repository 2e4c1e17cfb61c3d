using System.Numerics;
using Kivo.Engine.Scenes;

namespace Kivo.App.PropertyUi;

/// <summary>
/// A stack of floor plans, one per storey, 50 units apart upwards: the focused plan is moved
/// aside and shown large, the others small. The stack focuses the plan of the floor the viewer is on.
/// </summary>
public sealed class FloorPlanManager : Component
{
    public const float SCALE_WITHOUT_FOCUS = 0.33f;
    public const float SCALE_WITH_FOCUS = 0.8f;
    public const float OFFSET_WITHOUT_FOCUS = 0f;
    public const float OFFSET_WITH_FOCUS = -50f;
    public const float GAP_BETWEEN_FLOOR_PLANS = 50f;

    private readonly List<FloorPlanNav> floorPlans = [];

    public FloorPlanFocus Focus { get; } = new();

    public IReadOnlyList<FloorPlanNav> FloorPlans => floorPlans;

    protected override void Start() => CollectPlans();

    /// <summary>Numbers the plans among its children in order and focuses the first.</summary>
    public void CollectPlans()
    {
        floorPlans.Clear();
        floorPlans.AddRange(SceneObject.GetComponentsInChildren<FloorPlanNav>(includeInactive: true));
        for (int i = 0; i < floorPlans.Count; i++)
        {
            floorPlans[i].Index = i;
            floorPlans[i].Focus = Focus;
            floorPlans[i].Initialise();
        }
        if (floorPlans.Count > 0)
        {
            FocusFloor(floorPlans[0].FloorNumber);
        }
    }

    /// <summary>Focuses the plan of <paramref name="floor"/> and defocuses the rest.</summary>
    public void FocusFloor(int floor)
    {
        foreach (FloorPlanNav plan in floorPlans)
        {
            if (plan.FloorNumber == floor)
            {
                plan.FocusThis();
            }
            else
            {
                plan.Defocus();
            }
        }
    }

    protected override void LateUpdate() => Arrange();

    /// <summary>Stacks the plans upwards, each at its offset and scale.</summary>
    public void Arrange()
    {
        Vector3 p = Vector3.Zero;
        foreach (FloorPlanNav plan in floorPlans)
        {
            plan.Transform.LocalPosition = new Vector3(p.X + plan.Offset, p.Y, p.Z);
            p.Y += GAP_BETWEEN_FLOOR_PLANS;
            plan.Transform.LocalScale = new Vector3(plan.Scale, plan.Scale, plan.Scale);
        }
    }
}

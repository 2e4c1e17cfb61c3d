/*
 * Drives a stack of three floor plans headless and checks where each one comes to rest and which
 * has the focus. The parent object stays inactive until all three plans carry their floor numbers.
 * Activating it and stepping two seconds lets the easing settle before any position is read.
 */
using Kivo.App.PropertyUi;
using Kivo.App.Tests.Viewer;
using Kivo.Engine.Scenes;

namespace Kivo.App.Tests.PropertyUi;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class FloorPlanStackTests : IDisposable
{
    private readonly ViewerTestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Plans_stack_fifty_apart_and_the_focused_one_eases_aside_and_large()
    {
        SceneObject stack = host.Scene.CreateObject("FloorPlans");
        stack.SetActive(false);
        FloorPlanManager manager = stack.AddComponent<FloorPlanManager>();
        var plans = new List<FloorPlanNav>();
        foreach (int floor in new[] { -1, 0, 1 })
        {
            FloorPlanNav plan = stack.CreateChild("FloorPlan " + floor).AddComponent<FloorPlanNav>();
            plan.FloorNumber = floor;
            plans.Add(plan);
        }
        stack.SetActive(true);
        host.StepSeconds(2f);

        // Floors -1, 0 and 1 get indexes 0, 1 and 2, and the index sets the height: index 2 rests
        // at 2 × 50 = 100.
        Assert.Equal([0, 1, 2], plans.Select(p => p.Index));
        Assert.True(plans[0].HasFocus);
        Assert.Equal(-50f, plans[0].Transform.LocalPosition.X, 1);
        Assert.Equal(0.8f, plans[0].Transform.LocalScale.X, 2);
        Assert.Equal([0f, 50f, 100f], plans.Select(p => p.Transform.LocalPosition.Y));
        Assert.Equal(0.33f, plans[2].Transform.LocalScale.X, 2);

        // Takes a floor number, not an index: floor 1 is plans[2], while index 1 would be the
        // middle plan.
        manager.FocusFloor(1);
        host.StepSeconds(2f);
        Assert.True(plans[2].HasFocus);
        Assert.False(plans[0].HasFocus);
        Assert.Equal(0f, plans[0].Transform.LocalPosition.X, 1);
        Assert.Equal(-50f, plans[2].Transform.LocalPosition.X, 1);
        Assert.Equal(0.8f, plans[2].Transform.LocalScale.X, 2);
    }
}

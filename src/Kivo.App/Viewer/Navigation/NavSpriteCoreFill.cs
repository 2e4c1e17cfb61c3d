/*
 * Shows gaze progress as the uniform scale of a core transform, running from 0.3 at rest to 1.6
 * when full. OnFocus and OnUnfocus each move the inherited unitLerpAmount one step and hand it to
 * SetCore, while FillProgress is read back from the scale itself. With no HotspotCore, both stop
 * after the base call and progress reads 0.
 */
using System.Numerics;
using Kivo.Engine.Scenes;

namespace Kivo.App.Viewer.Navigation;

/// <summary>A marker whose core grows while gazed at (also in touch mode).</summary>
public sealed class NavSpriteCoreFill : NavSprite
{
    public static readonly Vector3 UNFOCUSSED_CORE_SCALE = new(0.3f, 0.3f, 0.3f);
    public static readonly Vector3 FOCUSSED_CORE_SCALE = new(1.6f, 1.6f, 1.6f);

    public Transform? HotspotCore { get; set; }

    public override float FillProgress =>
        HotspotCore is null ? 0f : (HotspotCore.LocalScale.X - UNFOCUSSED_CORE_SCALE.X) / (FOCUSSED_CORE_SCALE.X - UNFOCUSSED_CORE_SCALE.X);

    public override void OnFocus()
    {
        base.OnFocus();
        if (HotspotCore is null)
        {
            return;
        }
        if (HotspotCore.LocalScale.X >= FOCUSSED_CORE_SCALE.X)
        {
            // Cuts any overshoot back to exactly 1.6, so FillProgress reads 1 and not slightly
            // more.
            HotspotCore.LocalScale = FOCUSSED_CORE_SCALE;
            unitLerpAmount = 0f;
            return;
        }
        unitLerpAmount = StepProgress(unitLerpAmount, true);
        SetCore(unitLerpAmount);
    }

    public override void OnUnfocus()
    {
        base.OnUnfocus();
        if (HotspotCore is null)
        {
            return;
        }
        if (HotspotCore.LocalScale.X <= UNFOCUSSED_CORE_SCALE.X)
        {
            Empty();
            return;
        }
        unitLerpAmount = StepProgress(unitLerpAmount, false);
        SetCore(unitLerpAmount);
    }

    public void Empty()
    {
        if (HotspotCore is not null)
        {
            HotspotCore.LocalScale = UNFOCUSSED_CORE_SCALE;
        }
        unitLerpAmount = 0f;
    }

    // Quadratic ease-in from the unfocused to the focused scale.
    private void SetCore(float u)
    {
        // With u = 0.5 the scale is 0.3 + 0.25 * 1.3 = 0.625, which FillProgress reports as 0.25.
        float s = UNFOCUSSED_CORE_SCALE.X + (u * u * (FOCUSSED_CORE_SCALE.X - UNFOCUSSED_CORE_SCALE.X));
        HotspotCore!.LocalScale = new Vector3(s, s, s);
    }
}

/*
 * Shows gaze progress as the FillAmount of a disc image. Each OnFocus or OnUnfocus call steps the
 * inherited unitLerpAmount and writes its eased value to the disc, and FillProgress reads the disc
 * back. Without a disc, progress stays 0 and only the base handling of focus runs.
 */
using Kivo.Engine.UI;

namespace Kivo.App.Viewer.Navigation;

/// <summary>A marker whose disc fills like water while gazed at (also in touch mode).</summary>
public sealed class NavSpriteWaterFill : NavSprite
{
    public Image? FillCircle { get; set; }

    public override float FillProgress => FillCircle?.FillAmount ?? 0f;

    public override void OnFocus()
    {
        base.OnFocus();
        if (FillCircle is null)
        {
            return;
        }
        if (FillCircle.FillAmount >= 1f)
        {
            // Pins the amount to exactly 1, so FillProgress does not exceed a full disc.
            FillCircle.FillAmount = 1f;
            unitLerpAmount = 0f;
            return;
        }
        unitLerpAmount = StepProgress(unitLerpAmount, true);
        FillCircle.FillAmount = EaseOut(unitLerpAmount);
    }

    public override void OnUnfocus()
    {
        base.OnUnfocus();
        if (FillCircle is null)
        {
            return;
        }
        if (FillCircle.FillAmount <= 0f)
        {
            Empty();
            return;
        }
        unitLerpAmount = StepProgress(unitLerpAmount, false);
        FillCircle.FillAmount = EaseOut(unitLerpAmount);
    }

    public void Empty()
    {
        if (FillCircle is not null)
        {
            FillCircle.FillAmount = 0f;
        }
        unitLerpAmount = 0f;
    }
}

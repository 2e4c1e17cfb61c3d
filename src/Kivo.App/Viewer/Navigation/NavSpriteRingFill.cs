/*
 * Shows gaze progress as the FillAmount of a ring image. Each OnFocus or OnUnfocus call moves the
 * inherited unitLerpAmount one step and writes its eased value to the ring, which FillProgress
 * reads back. In touch mode, or without a ring, only the base handling of focus runs.
 */
using Kivo.Engine.UI;

namespace Kivo.App.Viewer.Navigation;

/// <summary>A marker whose ring fills while gazed at; it does not fill in touch mode.</summary>
public sealed class NavSpriteRingFill : NavSprite
{
    public Image? FillRing { get; set; }

    public override float FillProgress => FillRing?.FillAmount ?? 0f;

    public override void OnFocus()
    {
        base.OnFocus();
        if (TouchMode || FillRing is null)
        {
            return;
        }
        if (FillRing.FillAmount >= 1f)
        {
            FillRing.FillAmount = 1f;
            unitLerpAmount = 0f;
            return;
        }
        unitLerpAmount = StepProgress(unitLerpAmount, true);
        FillRing.FillAmount = EaseOut(unitLerpAmount);
    }

    public override void OnUnfocus()
    {
        base.OnUnfocus();
        if (TouchMode || FillRing is null)
        {
            return;
        }
        if (FillRing.FillAmount <= 0f)
        {
            FillRing.FillAmount = 0f;
            unitLerpAmount = 0f;
            return;
        }
        unitLerpAmount = StepProgress(unitLerpAmount, false);
        FillRing.FillAmount = EaseOut(unitLerpAmount);
    }

    public override void RequestChange()
    {
        // The ring is emptied before the base handles the request, so anything the base triggers
        // already reads a FillProgress of 0.
        Empty();
        base.RequestChange();
    }

    public void Empty()
    {
        if (FillRing is not null)
        {
            FillRing.FillAmount = 0f;
        }
        unitLerpAmount = 0f;
    }
}

/*
 * Turns a completed gaze, or a tap in touch mode, into the action chosen by ButtonType. The
 * inherited per-frame step calls RequestChange when activation is due, then IndicateFocus to move
 * the ring, but skips the ring while HasActivated is set. Defocus clears that flag, which lets the
 * button act again.
 */
using Kivo.App.Core;
using Kivo.Engine.Animation;
using Kivo.Engine.Runtime;
using Kivo.Engine.UI;

namespace Kivo.App.Interaction;

/// <summary>A button of the VR interface pressed by gaze: its ring fills while looked at, then it acts.</summary>
public sealed class GazeButton : Interactable
{
    private float unitLerpAmount;

    /// <summary>Called every time the button acts.</summary>
    public event Action? OnActivated;

    public ButtonType ButtonType { get; set; }

    /// <summary>The radial fill shown while looked at (optional).</summary>
    public Image? FillRing { get; set; }

    public override void IndicateFocus(bool focussed)
    {
        if (TouchMode || FillRing is null)
        {
            return;
        }
        if (focussed && FillRing.FillAmount >= 1f)
        {
            FillRing.FillAmount = 1f;
            unitLerpAmount = 0f;
            return;
        }
        if (!focussed && FillRing.FillAmount <= 0f)
        {
            FillRing.FillAmount = 0f;
            unitLerpAmount = 0f;
            return;
        }
        // The linear progress is kept apart from the ring's amount, which is eased from it on the
        // next line.
        unitLerpAmount = StepProgress(unitLerpAmount, focussed);
        // Eases out: progress 0.5 gives 0.5 * 1.5 = 0.75, and progress 1 gives exactly 1.
        FillRing.FillAmount = unitLerpAmount * (2f - unitLerpAmount);
    }

    public override void RequestChange()
    {
        // Blocks a second gaze activation until Defocus; the tap path does not check it.
        HasActivated = true;
        if (FillRing is not null)
        {
            FillRing.FillAmount = 0f;
        }
        switch (ButtonType)
        {
            case ButtonType.Level:
                // Focus restarts the dwell clock on its next call, but HasActivated still prevents
                // a repeat.
                StartFocusTime = 0;
                break;
            case ButtonType.Lobby:
                StartFocusTime = 0;
                Global.ViewerRegistry.RequestPropertyCompleteScreen?.Invoke();
                break;
            case ButtonType.LocationCell:
                break;
            case ButtonType.Favourite:
                ToggleFavourite();
                break;
            default:
                Runtime.Log.Error("Unknown buttonType: " + ButtonType);
                break;
        }
        OnActivated?.Invoke();
    }

    private void ToggleFavourite()
    {
        Animator? animator = SceneObject.GetComponent<Animator>();
        if (animator is null)
        {
            return;
        }
        // Read before the toggle below, because the animator is given the opposite of the old
        // state; with no handler it counts as false.
        bool isFavourite = Global.ViewerRegistry.IsCurrentPropertyFavourite?.Invoke() ?? false;
        animator.SetBool(ApplicationSettings.AnimatorTags.Prefavourited, false);
        animator.SetBool(ApplicationSettings.AnimatorTags.Favourtied, !isFavourite);
        Global.ViewerRegistry.ToggleCurrentPropertyFavourite?.Invoke();
    }
}

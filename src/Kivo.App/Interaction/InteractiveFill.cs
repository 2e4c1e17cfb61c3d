/*
 * Turns gaze time into a fill from 0 to 1 and derives the push button and toggle states from that
 * one number. OnFrame takes one of two branches by HasFocus, then copies FillAmount to the Fill
 * image. The first focused frame stamps startLookTime, and later focused frames compute the fill
 * from the time passed since then. Reset empties the fill and stops the timing, which is what
 * releases a filled push button.
 */
using System.Drawing;
using Kivo.Engine.UI;

namespace Kivo.App.Interaction;

/// <summary>
/// A push button or toggle of the diagnostics menu, filled by gazing for <see cref="LookTime"/>
/// seconds of real time. A push button drains when looked away from unless full; a toggle holds
/// its fill and needs the gaze to leave before it can switch back.
/// </summary>
public sealed class InteractiveFill : Interactable
{
    private const float DRAIN_PER_FRAME = 0.05f;
    /// <summary>
    /// Gives the first focused frame, where elapsed is 0, a fill above 0. Without it an empty
    /// toggle would still count as switched off in that frame, clear switchDefocused and block
    /// itself. With LookTime 3 the fill starts at 0.01 / 3 and is full after 2.99 seconds.
    /// </summary>
    private const float TIMING_LEAD = 0.01f;

    private float startLookTime;
    private bool isCounting;
    private bool wasOver;
    private bool switchDefocused;

    public float LookTime { get; set; } = 3f;

    public Image? Fill { get; set; }

    public Image? AcceptPane { get; set; }

    public bool IsASwitch { get; set; }

    public float FillAmount { get; private set; }

    public bool IsFilled => FillAmount >= 1f;

    public bool IsSwitchedOn => IsASwitch && FillAmount >= 1f;

    public bool IsSwitchedOff => IsASwitch && FillAmount <= 0f;

    public bool IsSwitched => IsSwitchedOn || IsSwitchedOff;

    public override void OnFrame()
    {
        if (!HasFocus)
        {
            if (wasOver)
            {
                SetAcceptPaneAlpha(0);
                wasOver = false;
            }
            if (IsASwitch || !IsFilled)
            {
                // Stops the timing, so a gaze that returns to a half-drained push button starts
                // again from the bottom, not from what was left.
                isCounting = false;
                FillAmount = Math.Clamp(FillAmount - DRAIN_PER_FRAME, 0f, 1f);
                // A toggle gets the drained step back: 0.5 drops to 0.45 and returns to 0.5, while
                // a fill of 0.05 or less reaches 0 and stays there.
                if (IsASwitch && FillAmount > 0f && FillAmount < 1f)
                {
                    FillAmount = Math.Clamp(FillAmount + DRAIN_PER_FRAME, 0f, 1f);
                }
            }
            switchDefocused = true;
        }
        else
        {
            if (!wasOver)
            {
                SetAcceptPaneAlpha(255);
                wasOver = true;
            }
            float now = (float)Runtime.Time.RealtimeSinceStartup;
            if (!isCounting)
            {
                isCounting = true;
                startLookTime = now;
            }
            float elapsed = now - startLookTime;
            if (!IsASwitch)
            {
                if (FillAmount < 1f)
                {
                    FillAmount = Math.Clamp((elapsed + TIMING_LEAD) / LookTime, 0f, 1f);
                }
            }
            else if (!(IsSwitched && !switchDefocused))
            {
                FillAmount = !IsFilled
                    ? Math.Clamp((elapsed + TIMING_LEAD) / LookTime, 0f, 1f)
                    : Math.Clamp(1f - ((elapsed - TIMING_LEAD) / LookTime), 0f, 1f);
                if (IsSwitched)
                {
                    switchDefocused = false;
                }
            }
        }
        if (Fill is not null)
        {
            Fill.FillAmount = FillAmount;
        }
    }

    public override void IndicateFocus(bool focussed)
    {
    }

    public override void RequestChange()
    {
    }

    public void Reset()
    {
        FillAmount = 0f;
        isCounting = false;
        wasOver = false;
        SetAcceptPaneAlpha(0);
        if (Fill is not null)
        {
            Fill.FillAmount = 0f;
        }
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void ShowAndReset()
    {
        Show();
        Reset();
    }

    private void SetAcceptPaneAlpha(int alpha)
    {
        if (AcceptPane is not null)
        {
            AcceptPane.Color = Color.FromArgb(alpha, AcceptPane.Color);
        }
    }
}

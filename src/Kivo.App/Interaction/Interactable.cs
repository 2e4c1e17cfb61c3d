using Kivo.App.Core;
using Kivo.Engine.Scenes;

namespace Kivo.App.Interaction;

/// <summary>
/// Anything selected by gaze (or, with touch support on, by a tap while it is centred). The camera
/// manager focuses it while the gaze ray rests on it; once the gaze has rested for
/// <see cref="SecondsToActivate"/> it acts, at most once per focus.
/// </summary>
public abstract class Interactable : Component
{
    protected Global Global => Global.Of(Runtime);

    /// <summary>Dwell time and fill duration, in seconds.</summary>
    public float SecondsToActivate { get; set; } = 1f;

    public bool HasFocus { get; protected set; }

    /// <summary>Game time the current focus began; 0 while not focused.</summary>
    public double StartFocusTime { get; protected set; }

    public bool HasActivated { get; protected set; }

    protected bool TouchMode => Global.Settings.FeatureFlags.TouchSupported;

    public virtual void Focus()
    {
        if (StartFocusTime <= 0)
        {
            StartFocusTime = Runtime.Time.Time;
        }
        HasFocus = true;
    }

    public virtual void Defocus()
    {
        StartFocusTime = 0;
        HasActivated = false;
        HasFocus = false;
    }

    /// <summary>The per-frame step.</summary>
    public virtual void OnFrame() => ReactToFocus();

    public virtual void ReactToFocus()
    {
        if (!TouchMode)
        {
            if (ShouldActivate())
            {
                RequestChange();
            }
        }
        else if (HasFocus && InputManager.CheckForAnyTap(Runtime.Input))
        {
            RequestChange();
        }
        ProvideVisualFeedback();
    }

    public abstract void IndicateFocus(bool focussed);

    public abstract void RequestChange();

    public bool ShouldActivate() => HasFocus && !HasActivated && Runtime.Time.Time - StartFocusTime >= SecondsToActivate;

    public void ProvideVisualFeedback()
    {
        if (HasActivated)
        {
            return;
        }
        IndicateFocus(HasFocus);
    }

    protected override void Update() => OnFrame();

    /// <summary>One step of a fill indicator's progress: up while focused, down while not.</summary>
    protected float StepProgress(float unitLerpAmount, bool focussed) =>
        Math.Clamp(unitLerpAmount + ((focussed ? 1f : -1f) * Runtime.Time.DeltaTime / SecondsToActivate), 0f, 1f);
}

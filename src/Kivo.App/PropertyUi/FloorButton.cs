using Kivo.App.Interaction;
using Kivo.Engine.Animation;
using Kivo.Engine.UI;

namespace Kivo.App.PropertyUi;

/// <summary>A floor button of the floor switcher: gazing at it fills its loading line, then it shows its floor. A selected button ignores gaze.</summary>
public sealed class FloorButton : Interactable
{
    public const string SELECTION_ANIMATION = "LevelListItemSelection";

    private float xScale;

    public FloorButton()
    {
        SecondsToActivate = 1f;
    }

    public int Number { get; set; } = 1;

    public bool IsSelected { get; set; }

    public TextLabel? Title { get; set; }

    /// <summary>The dwell progress line: its fill stands for the line's horizontal scale.</summary>
    public Image? LoadingLine { get; set; }

    public AnimationPlayer? ListItemAnim { get; set; }

    public FloorSwitcher? FloorSwitcher { get; set; }

    /// <summary>The loading line's horizontal scale.</summary>
    public float LineScale { get; private set; }

    public override void OnFrame()
    {
        if (!IsSelected)
        {
            base.OnFrame();
        }
    }

    public override void IndicateFocus(bool focussed)
    {
        if (focussed)
        {
            if (LineScale < 1f)
            {
                xScale = Math.Min(1f, xScale + (Runtime.Time.DeltaTime / SecondsToActivate));
                SetLine(xScale * (2f - xScale));
            }
            if (LineScale >= 1f)
            {
                SetLine(1f);
            }
        }
        else if (LineScale > 0f)
        {
            xScale = Math.Max(0f, xScale - (Runtime.Time.DeltaTime / SecondsToActivate));
            SetLine(xScale * (2f - xScale));
            if (LineScale < 0f)
            {
                SetLine(0f);
            }
        }
    }

    public override void RequestChange()
    {
        xScale = 0f;
        SetLine(0f);
        HasActivated = true;
        FloorSwitcher?.ShowFloor(Number);
    }

    /// <summary>Plays the selection animation forwards (selected) or back from its end.</summary>
    public void PlaySelectionAnim(bool selected)
    {
        if (ListItemAnim?[SELECTION_ANIMATION] is not { } state)
        {
            return;
        }
        state.Speed = selected ? 1f : -1f;
        if (!selected)
        {
            state.Time = state.Length;
        }
        ListItemAnim.Play(SELECTION_ANIMATION);
    }

    private void SetLine(float scale)
    {
        LineScale = scale;
        if (LoadingLine is not null)
        {
            LoadingLine.FillAmount = Math.Clamp(scale, 0f, 1f);
        }
    }
}

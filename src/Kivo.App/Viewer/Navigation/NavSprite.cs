using System.Drawing;
using System.Numerics;
using Kivo.App.Common;
using Kivo.App.Core;
using Kivo.App.Interaction;
using Kivo.App.Model;
using Kivo.App.Viewer.Placement;
using Kivo.Engine.Animation;
using Kivo.Engine.UI;

namespace Kivo.App.Viewer.Navigation;

/// <summary>
/// A navigation marker: it stands for one scan, portal or horizontal connection and, when gazed
/// at (or touched while centred, with touch support on), plays its focus animation, runs its fill
/// indicator and asks its node to move the viewer there. Markers are never destroyed during a
/// visit: a hidden one is lifted far above the viewer.
/// </summary>
public abstract class NavSprite : Interactable
{
    public const string FOCUS_ANIMATION = "NavPointFocus";

    private Canvas? titleCanvas;
    private TextLabel? title;
    private AnimationPlayer? anim;
    private bool animPlayed;

    /// <summary>Progress of the fill indicator, 0..1.</summary>
    protected float unitLerpAmount;

    public NavNodeBase? NavRoute { get; private set; }

    /// <summary>The node's position, stored at set-up; placement starts from it.</summary>
    public Vector3 OriginalLocalPosition { get; private set; }

    /// <summary>The marker is shown (not lifted away).</summary>
    public bool IsShown { get; private set; }

    public TextLabel? Title => title;

    /// <summary>The fill indicator's shown value, 0 (empty) to 1 (full).</summary>
    public abstract float FillProgress { get; }

    public virtual void Initialise(NavNodeBase navRoute)
    {
        NavRoute = navRoute;
        anim = SceneObject.GetComponent<AnimationPlayer>();
        titleCanvas = SceneObject.GetComponentInChildren<Canvas>(includeInactive: true);
        if (titleCanvas is null)
        {
            return;
        }
        var tooltip = titleCanvas.SceneObject.Find("Tooltip");
        var titleObject = (tooltip ?? titleCanvas.SceneObject).Find("Title");
        title = titleObject?.GetComponent<TextLabel>();
    }

    /// <summary>Shows <paramref name="titleValue"/> without its trailing blanks; an empty value keeps the label.</summary>
    public void SetTitle(string? titleValue)
    {
        if (string.IsNullOrEmpty(titleValue) || title is null)
        {
            return;
        }
        title.Text = titleValue.TrimEnd(' ');
    }

    public void SetLocalPosition(Vector3 localPosition)
    {
        Transform.LocalPosition = localPosition;
        OriginalLocalPosition = localPosition;
    }

    public void Show()
    {
        NavSpriteTransformUtils.Show(Transform, NavRoute?.GetNavNodeType() ?? NavNodeType.SCAN, OriginalLocalPosition, NavSpriteTransformUtils.CurrentContext(Global.Of(Runtime)));
        IsShown = true;
        if (title is not null)
        {
            title.Enabled = true;
        }
    }

    public void Hide()
    {
        NavSpriteTransformUtils.Hide(Transform, OriginalLocalPosition);
        IsShown = false;
    }

    public void FadeText(float alphaPercentage)
    {
        if (title is not null)
        {
            title.Color = Color.FromArgb((int)Math.Round(Math.Clamp(alphaPercentage, 0f, 1f) * 255f), title.Color);
        }
    }

    public override void ReactToFocus()
    {
        if (!TouchMode)
        {
            if (ShouldActivate())
            {
                RequestChange();
            }
        }
        else if (HasFocus && InputManager.CheckForAnyTouch(Runtime.Input))
        {
            RequestChange();
        }
        ProvideVisualFeedback();
    }

    public override void IndicateFocus(bool focussed)
    {
        if (focussed)
        {
            OnFocus();
        }
        else
        {
            OnUnfocus();
        }
    }

    public override void RequestChange()
    {
        HasActivated = true;
        anim?.PlayInReverse(FOCUS_ANIMATION, -1f);
        animPlayed = false;
        NavRoute?.RequestMoveToTarget(Global.Of(Runtime).ViewerRegistry.Navigation);
    }

    public virtual void OnFocus()
    {
        if (!animPlayed && anim is not null)
        {
            anim.Play(FOCUS_ANIMATION, 1f);
            animPlayed = true;
        }
    }

    public virtual void OnUnfocus()
    {
        if (animPlayed)
        {
            anim?.PlayInReverse(FOCUS_ANIMATION, -1f);
            animPlayed = false;
        }
    }

    /// <summary>Quadratic ease-out of the indicator's progress.</summary>
    protected static float EaseOut(float u) => u * (2f - u);
}

using System.Numerics;
using Kivo.Engine.Input;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// Turns the first finger into taps and drags on the screen-space canvases. A touch that begins on
/// a button presses it; one that moves more than <see cref="PixelDragThreshold"/> from where it
/// began becomes a drag of the scroll view under it, and the press is dropped; one that ends on the
/// pressed button without having become a drag clicks it. The mouse wheel (and the up and down keys)
/// scroll the scroll view under the pointer. One event system per run is enough; it lives in the global scene.
/// </summary>
public sealed class UiEventSystem : Component
{
    private Button? pressed;
    private ScrollRect? dragTarget;
    private ScrollRect? dragCandidate;
    private Vector2 pressPosition;
    private bool touching;
    private bool dragging;

    /// <summary>Pixels a touch may move and still be a tap.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    /// <summary>Wheel notches one press of the up or down key scrolls the view under the pointer.</summary>
    public float KeyNotches { get; set; } = 2f;

    /// <summary>Whether the current touch has become a drag.</summary>
    public bool IsDragging => dragging;

    protected override void Update()
    {
        InputState input = Runtime.Input;
        foreach (Touch touch in input.Touches)
        {
            if (touch.FingerId == 0)
            {
                Handle(touch);
            }
        }
        float notches = input.MouseWheel + (input.KeyDown("up") ? KeyNotches : 0f) - (input.KeyDown("down") ? KeyNotches : 0f);
        if (notches != 0f && UiRaycaster.FindHandler<ScrollRect>(Runtime, input.PointerPosition) is { } scroll)
        {
            scroll.Wheel(notches);
        }
    }

    private void Handle(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                touching = true;
                dragging = false;
                pressPosition = touch.Position;
                pressed = UiRaycaster.FindHandler<Button>(Runtime, touch.Position, b => b.Interactable);
                pressed?.SetPressed(true);
                dragCandidate = UiRaycaster.FindHandler<ScrollRect>(Runtime, touch.Position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!touching)
                {
                    return;
                }
                if (!dragging && Vector2.Distance(touch.Position, pressPosition) > PixelDragThreshold)
                {
                    dragging = true;
                    ReleasePress();
                    dragTarget = dragCandidate;
                    dragTarget?.BeginDrag();
                    // The movement up to the threshold counts too, so the content stays under the finger.
                    dragTarget?.Drag(touch.Position - pressPosition - touch.DeltaPosition);
                }
                if (dragging && dragTarget is { } target && !Component.IsNull(target))
                {
                    target.Drag(touch.DeltaPosition);
                }
                break;
            case TouchPhase.Ended:
                if (!touching)
                {
                    return;
                }
                touching = false;
                if (dragging)
                {
                    if (dragTarget is { } t && !Component.IsNull(t))
                    {
                        t.EndDrag();
                    }
                }
                else if (pressed is { } button && !Component.IsNull(button))
                {
                    // The finger stayed where it pressed (a move past the threshold is a drag), so the
                    // press is a click even when the layout moved the button under it meanwhile, as a
                    // list that is still placing its cards does.
                    bool clickable = button.Interactable && button.SceneObject.ActiveInHierarchy;
                    ReleasePress();
                    if (clickable)
                    {
                        button.Click();
                    }
                }
                ReleasePress();
                dragTarget = null;
                dragCandidate = null;
                dragging = false;
                break;
            case TouchPhase.Canceled:
                touching = false;
                ReleasePress();
                if (dragTarget is { } d && !Component.IsNull(d))
                {
                    d.EndDrag();
                }
                dragTarget = null;
                dragging = false;
                break;
        }
    }

    private void ReleasePress()
    {
        if (pressed is { } p && !Component.IsNull(p))
        {
            p.SetPressed(false);
        }
        pressed = null;
    }
}

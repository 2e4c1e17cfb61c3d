using System.Numerics;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// A vertical scroll view: its object's rectangle is the viewport, <see cref="Content"/> (a child
/// anchored at the top) scrolls inside it. A drag moves the content with the finger and lets it
/// glide on after release, slowing by <see cref="DecelerationRate"/> per second; the mouse wheel
/// eases the content towards a target. The position never leaves 0 (top) .. <see cref="MaxPosition"/>.
/// </summary>
public sealed class ScrollRect : Component
{
    private float velocity;
    private float? wheelTarget;

    public RectTransform? Content { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 90f;

    /// <summary>The share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>How quickly a wheel scroll reaches its target (per second).</summary>
    public float WheelSmoothing { get; set; } = 14f;

    public bool IsDragging { get; private set; }

    public float Velocity => velocity;

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float ScrollPosition
    {
        get => Content?.AnchoredPosition.Y ?? 0f;
        set
        {
            if (Content is { } content)
            {
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(value, 0f, MaxPosition));
            }
        }
    }

    /// <summary>The content's height beyond the viewport's.</summary>
    public float MaxPosition
    {
        get
        {
            if (Content is null || SceneObject.GetComponent<RectTransform>() is not { } viewport)
            {
                return 0f;
            }
            return Math.Max(0f, Content.CanvasRect.Height - viewport.CanvasRect.Height);
        }
    }

    private float Scale => SceneObject.GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;

    public void BeginDrag()
    {
        IsDragging = true;
        velocity = 0f;
        wheelTarget = null;
    }

    /// <summary>The finger moved by <paramref name="screenDelta"/> pixels (y down).</summary>
    public void Drag(Vector2 screenDelta)
    {
        float delta = screenDelta.Y / Scale;
        float before = ScrollPosition;
        ScrollPosition = before - delta;
        float dt = Runtime.Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            // A light smoothing of the finger's speed, so one jittery frame does not set the glide.
            float instant = (ScrollPosition - before) / dt;
            velocity = (velocity * 0.3f) + (instant * 0.7f);
        }
    }

    public void EndDrag() => IsDragging = false;

    /// <summary>Scrolls at once so that <paramref name="target"/>, inside the content, lies wholly in the viewport (as far as the range allows).</summary>
    public void ScrollIntoView(RectTransform target, float margin = 8f, float topInset = 0f)
    {
        if (Content is null || SceneObject.GetComponent<RectTransform>() is not { } viewport)
        {
            return;
        }
        System.Drawing.RectangleF view = viewport.CanvasRect;
        System.Drawing.RectangleF rect = target.CanvasRect;
        velocity = 0f;
        wheelTarget = null;
        // Canvas rectangles are y-up: the viewport's top is its Bottom property.
        float above = rect.Bottom + margin - (view.Bottom - topInset);
        float below = view.Top - (rect.Top - margin);
        if (above > 0f)
        {
            ScrollPosition -= above;
        }
        else if (below > 0f)
        {
            ScrollPosition += below;
        }
    }

    /// <summary>Wheel notches, positive away from the user (towards the top).</summary>
    public void Wheel(float notches)
    {
        velocity = 0f;
        float from = wheelTarget ?? ScrollPosition;
        wheelTarget = Math.Clamp(from - (notches * ScrollSensitivity), 0f, MaxPosition);
    }

    protected override void Update()
    {
        float dt = Runtime.Time.UnscaledDeltaTime;
        if (Content is null || dt <= 0f)
        {
            return;
        }
        if (IsDragging)
        {
            return;
        }
        if (wheelTarget is { } target)
        {
            float next = ScrollPosition + ((target - ScrollPosition) * (1f - MathF.Exp(-WheelSmoothing * dt)));
            bool arrived = MathF.Abs(target - next) < 0.5f;
            ScrollPosition = arrived ? target : next;
            if (arrived)
            {
                wheelTarget = null;
            }
            return;
        }
        if (velocity != 0f)
        {
            velocity *= MathF.Pow(DecelerationRate, dt);
            float before = ScrollPosition;
            ScrollPosition = before + (velocity * dt);
            if (MathF.Abs(velocity) < 1f || ScrollPosition == before)
            {
                velocity = 0f;
            }
        }
        else
        {
            // Content that shrank under the viewport settles back in range.
            ScrollPosition = ScrollPosition;
        }
    }
}

using System.Drawing;
using System.Numerics;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// A UI rectangle laid out inside its parent's: anchors (fractions of the parent, 0..1, y up from
/// the bottom), a pivot (fraction of its own size) and offsets in canvas units. With both anchors
/// equal the rectangle has a fixed size (<see cref="SizeDelta"/>) placed at
/// <see cref="AnchoredPosition"/>; with anchors apart it stretches, <see cref="SizeDelta"/> then
/// being what it adds to the anchored span.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            Vector2 max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + (SizeDelta * Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            Vector2 min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + (SizeDelta * Pivot);
        }
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>The parent rectangle, or none for a canvas's own rectangle.</summary>
    public RectTransform? ParentRect => Canvas is { } canvas && canvas.SceneObject == SceneObject ? null : SceneObject.GetComponentInParentExcludingSelf<RectTransform>();

    /// <summary>The canvas this rectangle belongs to (on its object or above).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units, relative to the canvas's lower-left corner (y up).</summary>
    public RectangleF CanvasRect
    {
        get
        {
            if (Canvas is { } canvas && canvas.SceneObject == SceneObject)
            {
                Vector2 size = canvas.Size;
                return new RectangleF(0f, 0f, size.X, size.Y);
            }
            RectangleF parent = ParentRect?.CanvasRect ?? (Canvas is { } c ? new RectangleF(0f, 0f, c.Size.X, c.Size.Y) : RectangleF.Empty);
            var parentMin = new Vector2(parent.X, parent.Y);
            var parentSize = new Vector2(parent.Width, parent.Height);
            Vector2 min = parentMin + (parentSize * AnchorMin) + OffsetMin;
            Vector2 max = parentMin + (parentSize * AnchorMax) + OffsetMax;
            return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>The rectangle relative to its own pivot, in canvas units.</summary>
    public RectangleF Rect
    {
        get
        {
            RectangleF r = CanvasRect;
            return new RectangleF(-Pivot.X * r.Width, -Pivot.Y * r.Height, r.Width, r.Height);
        }
    }

    /// <summary>The rectangle on a screen-space canvas, in pixels from the screen's top-left corner.</summary>
    public RectangleF ScreenRect
    {
        get
        {
            Canvas? canvas = Canvas;
            float scale = canvas?.ScaleFactor ?? 1f;
            float screenHeight = canvas?.ScreenSize.Y ?? 0f;
            RectangleF r = CanvasRect;
            return new RectangleF(r.X * scale, screenHeight - ((r.Y + r.Height) * scale), r.Width * scale, r.Height * scale);
        }
    }

    /// <summary>
    /// The four corners in world space: bottom-left, top-left, top-right, bottom-right. On a
    /// screen-space canvas the world is the screen in pixels (y up from the bottom); on a world-space
    /// canvas the corners go through the canvas object's transform, centred on the canvas's pivot.
    /// </summary>
    public Vector3[] GetWorldCorners()
    {
        RectangleF r = CanvasRect;
        var local = new[]
        {
            new Vector2(r.Left, r.Top),
            new Vector2(r.Left, r.Bottom),
            new Vector2(r.Right, r.Bottom),
            new Vector2(r.Right, r.Top),
        };
        // RectangleF's Top is its smaller y: with y up that is the lower edge.
        Canvas? canvas = Canvas;
        var corners = new Vector3[4];
        if (canvas is null || canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            float scale = canvas?.ScaleFactor ?? 1f;
            for (int i = 0; i < 4; i++)
            {
                corners[i] = new Vector3(local[i] * scale, 0f);
            }
            return corners;
        }
        RectTransform? canvasRect = canvas.SceneObject.GetComponent<RectTransform>();
        Vector2 size = canvas.Size;
        Vector2 pivot = canvasRect?.Pivot ?? new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = local[i] - (size * pivot);
            corners[i] = canvas.Transform.TransformPoint(new Vector3(p, 0f));
        }
        return corners;
    }
}

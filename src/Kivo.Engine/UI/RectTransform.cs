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
/// <remarks>
/// The canvas and the rectangle in canvas units are computed once and kept
/// until the structure of the scenes (<see cref="SceneManager.StructureVersion"/>, which every
/// rectangle's setters move) or the screen size changes, so reading them costs no walk to the root.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private LayoutStamp cachedStamp;
    private bool cached;
    private Canvas? cachedCanvas;
    private RectangleF cachedCanvasRect;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetStructural(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetStructural(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => SetStructural(ref pivot, value);
    }

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => SetStructural(ref anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => SetStructural(ref sizeDelta, value);
    }

    /// <summary>How often the rectangle in canvas units was computed rather than read from the cache (tests).</summary>
    internal int CanvasRectComputations { get; private set; }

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

    /// <summary>The canvas this rectangle belongs to (on its object or above).</summary>
    public Canvas? Canvas
    {
        get
        {
            Refresh();
            return cachedCanvas;
        }
    }

    /// <summary>The rectangle in canvas units, relative to the canvas's lower-left corner (y up).</summary>
    public RectangleF CanvasRect
    {
        get
        {
            Refresh();
            return cachedCanvasRect;
        }
    }

    /// <summary>Recomputes the canvas and the canvas rectangle when the structure or the screen changed since they were.</summary>
    private void Refresh()
    {
        var stamp = LayoutStamp.Of(Runtime);
        if (cached && stamp == cachedStamp)
        {
            return;
        }
        Canvas? canvas = SceneObject.GetComponentInParent<Canvas>();
        bool isCanvasRoot = canvas is not null && canvas.SceneObject == SceneObject;
        RectTransform? parent = isCanvasRoot ? null : SceneObject.GetComponentInParentExcludingSelf<RectTransform>();
        RectangleF rect;
        if (isCanvasRoot)
        {
            Vector2 size = canvas!.Size;
            rect = new RectangleF(0f, 0f, size.X, size.Y);
        }
        else
        {
            RectangleF parentRect = parent?.CanvasRect ?? (canvas is { } c ? new RectangleF(0f, 0f, c.Size.X, c.Size.Y) : RectangleF.Empty);
            var parentMin = new Vector2(parentRect.X, parentRect.Y);
            var parentSize = new Vector2(parentRect.Width, parentRect.Height);
            Vector2 min = parentMin + (parentSize * AnchorMin) + OffsetMin;
            Vector2 max = parentMin + (parentSize * AnchorMax) + OffsetMax;
            rect = new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
        cachedCanvas = canvas;
        cachedCanvasRect = rect;
        cachedStamp = stamp;
        cached = true;
        CanvasRectComputations++;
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
        Vector2[] local = new[]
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

using System.Numerics;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// The root of a tree of UI rectangles. A screen-space canvas covers the screen and scales its
/// content from a reference resolution (matching the width, as phone layouts do); a world-space
/// canvas is a rectangle of its own size placed by its object's transform.
/// </summary>
public sealed class Canvas : Component
{
    private LayoutStamp laidOutAt;
    private bool laidOut;
    private LayoutStamp drawListStamp;
    private List<UiDrawItem>? drawList;

    public CanvasRenderMode RenderMode
    {
        get;
        set => SetStructural(ref field, value);
    } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases with a higher order draw later, on top.</summary>
    public int SortingOrder
    {
        get;
        set => SetStructural(ref field, value);
    }

    /// <summary>The layout size content is authored for; zero keeps one canvas unit per pixel.</summary>
    public Vector2 ReferenceResolution
    {
        get;
        set => SetStructural(ref field, value);
    }

    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get;
        set => SetStructural(ref field, value);
    }

    /// <summary>Pixels per canvas unit for a screen-space canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode != CanvasRenderMode.ScreenSpaceOverlay || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            {
                return 1f;
            }
            Vector2 screen = ScreenSize;
            float logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
            float logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
            return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * Math.Clamp(MatchWidthOrHeight, 0f, 1f)));
        }
    }

    /// <summary>The screen in pixels, as the host reports it.</summary>
    public Vector2 ScreenSize => new(Math.Max(1, Runtime.Input.ScreenWidth), Math.Max(1, Runtime.Input.ScreenHeight));

    /// <summary>The canvas's own rectangle in canvas units: the scaled screen, or its rectangle's size in world space.</summary>
    public Vector2 Size
    {
        get
        {
            if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            {
                return ScreenSize / ScaleFactor;
            }
            RectTransform? own = SceneObject.GetComponent<RectTransform>();
            return own?.SizeDelta ?? Vector2.Zero;
        }
    }

    /// <summary>What the canvas draws, built again when the structure or the screen changed since it was.</summary>
    internal IReadOnlyList<UiDrawItem> DrawItems
    {
        get
        {
            var stamp = LayoutStamp.Of(Runtime);
            if (drawList is null || stamp != drawListStamp)
            {
                drawList = UiDrawList.Build(SceneObject);
                drawListStamp = stamp;
                DrawListBuilds++;
            }
            return drawList;
        }
    }

    /// <summary>How often the draw list was built (tests).</summary>
    internal int DrawListBuilds { get; private set; }

    /// <summary>How often this canvas laid its tree out (tests).</summary>
    internal int LayoutPasses { get; private set; }

    /// <summary>
    /// A root canvas lays its tree out after the updates of a frame in which the structure or the
    /// screen changed; a pass that moved something is followed by another next frame, until none does.
    /// </summary>
    protected override void LateUpdate()
    {
        var stamp = LayoutStamp.Of(Runtime);
        if (laidOut && stamp == laidOutAt)
        {
            return;
        }
        laidOut = true;
        laidOutAt = stamp;
        if (SceneObject.GetComponentInParentExcludingSelf<Canvas>() is null)
        {
            UiLayout.Rebuild(SceneObject);
            LayoutPasses++;
        }
    }

    /// <summary>Every active root canvas of the loaded scenes in this mode, in drawing order.</summary>
    public static List<Canvas> ActiveCanvases(EngineRuntime runtime, CanvasRenderMode mode) => [.. ActiveCanvasList.Of(runtime).Get(mode)];
}

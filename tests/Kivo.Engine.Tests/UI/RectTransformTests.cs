/*
 * Checks how anchors, pivots, offsets and canvas scale turn into rectangles and corners. The
 * constructor loads an empty scene on a 750 x 1334 screen, and the helpers add a canvas and child
 * rectangles to it. Canvas units have y pointing up from the bottom left, while screen rectangles
 * are in pixels with y pointing down. Most expected numbers follow from a reference of 375 x 667,
 * which makes one unit two pixels.
 */
using System.Drawing;
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly Scene scene;

    public RectTransformTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path, Width = 750, Height = 1334, InMemorySettings = true });
        // The name must be registered before it can be loaded, and the empty builder leaves the
        // scene for each test to fill.
        host.Runtime.SceneRegistry.Register("ui", _ => { });
        scene = host.Runtime.Scenes.LoadScene("ui");
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private Canvas ScreenCanvas(Vector2 reference)
    {
        SceneObject obj = scene.CreateObject("Canvas");
        obj.AddComponent<RectTransform>();
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = reference;
        return canvas;
    }

    private static RectTransform Child(SceneObject parent, string name)
    {
        return parent.CreateChild(name).AddComponent<RectTransform>();
    }

    [Fact]
    public void A_screen_canvas_matches_the_width_of_its_reference_resolution()
    {
        Canvas canvas = ScreenCanvas(new Vector2(375, 667));
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(375f, 667f), canvas.Size);
        // A value of 1 takes the scale from the height instead of the width.
        canvas.MatchWidthOrHeight = 1f;
        Assert.Equal(1334f / 667f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_a_rectangle_in_its_parent()
    {
        Canvas canvas = ScreenCanvas(new Vector2(375, 667));
        RectTransform panel = Child(canvas.SceneObject, "Panel");
        // The anchors span x 0 to 375 and y 333.5 to 667 of the canvas. The offsets then move the
        // edges to 10, 365, 333.5 and 647, which leaves 355 x 313.5.
        panel.AnchorMin = new Vector2(0f, 0.5f);
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(10f, 0f);
        panel.OffsetMax = new Vector2(-10f, -20f);
        Assert.Equal(new RectangleF(10f, 333.5f, 355f, 313.5f), panel.CanvasRect);
        // On screen (2 pixels a unit, y down): from (20, 40) for 710 x 627.
        Assert.Equal(new RectangleF(20f, 40f, 710f, 627f), panel.ScreenRect);

        RectTransform button = Child(panel.SceneObject, "Button");
        // Both anchors sit on the panel's top right corner, (365, 647). The pivot lands 5 units in
        // from it at (360, 642), and as the pivot is the button's own top right corner, the button
        // starts at (310, 612).
        button.AnchorMin = button.AnchorMax = new Vector2(1f, 1f);
        button.Pivot = new Vector2(1f, 1f);
        button.SizeDelta = new Vector2(50f, 30f);
        button.AnchoredPosition = new Vector2(-5f, -5f);
        Assert.Equal(new RectangleF(310f, 612f, 50f, 30f), button.CanvasRect);
        // Rect is measured from the pivot, so a pivot in the top right corner makes both
        // coordinates negative.
        Assert.Equal(new RectangleF(-50f, -30f, 50f, 30f), button.Rect);
        Assert.Equal(new Vector2(-5f, -5f), button.AnchoredPosition);
        // The lower offset is the anchored position minus size times pivot: -5 - 50 = -55 and -5 -
        // 30 = -35. The upper one equals the anchored position, as nothing of the button lies
        // beyond its pivot.
        Assert.Equal(new Vector2(-55f, -35f), button.OffsetMin);
        Assert.Equal(new Vector2(-5f, -5f), button.OffsetMax);
    }

    [Fact]
    public void World_corners_of_a_screen_canvas_are_pixels_from_the_bottom_left()
    {
        Canvas canvas = ScreenCanvas(new Vector2(375, 667));
        RectTransform r = Child(canvas.SceneObject, "R");
        r.SizeDelta = new Vector2(100f, 50f);
        Vector3[] corners = r.GetWorldCorners();
        // Centred: 137.5..237.5 by 308.5..358.5 canvas units, times 2.
        Assert.Equal(new[] { new Vector3(275f, 617f, 0f), new Vector3(275f, 717f, 0f), new Vector3(475f, 717f, 0f), new Vector3(475f, 617f, 0f) }, corners);
    }

    [Fact]
    public void World_corners_of_a_world_canvas_go_through_its_transform()
    {
        SceneObject obj = scene.CreateObject("WorldCanvas");
        RectTransform own = obj.AddComponent<RectTransform>();
        own.SizeDelta = new Vector2(160f, 90f);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // At 0.01 the 160 x 90 canvas is 1.6 x 0.9 in the world, so its edges lie 0.8 and 0.45
        // from the centre.
        obj.Transform.LocalScale = new Vector3(0.01f);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        RectTransform full = Child(obj, "Full");
        full.Stretch();
        Vector3[] corners = full.GetWorldCorners();
        AssertNear(new Vector3(-0.8f, -0.45f, 2f), corners[0]);
        AssertNear(new Vector3(-0.8f, 0.45f, 2f), corners[1]);
        AssertNear(new Vector3(0.8f, 0.45f, 2f), corners[2]);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }
}

/*
 * Checks which drawing calls the UI renderer makes for screen canvases, and in what order. Tests
 * add canvases, images and labels to an empty scene, draw once and compare the recorded calls. The
 * recorder keeps all kinds of call in one list, so their order relative to each other can be
 * checked. With a 400 x 800 screen and a 200 x 400 reference, one canvas unit is two pixels.
 */
using System.Drawing;
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public sealed class ScreenCanvasOrderTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly Scene scene;
    private readonly CallRecorder painter = new();

    public ScreenCanvasOrderTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path, Width = 400, Height = 800, InMemorySettings = true });
        host.Runtime.SceneRegistry.Register("ui", _ => { });
        scene = host.Runtime.Scenes.LoadScene("ui");
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private Canvas AddCanvas(string name, int order)
    {
        SceneObject obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>();
        Canvas c = obj.AddComponent<Canvas>();
        c.SortingOrder = order;
        c.ReferenceResolution = new Vector2(200, 400);
        return c;
    }

    private static TextLabel AddLabel(SceneObject parent, string name, string text)
    {
        SceneObject obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Stretch();
        TextLabel label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 10f;
        return label;
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_parents_before_children_and_inactive_objects_not_at_all()
    {
        // The canvas with the higher order is created first, so drawing in order of creation would
        // fail the test.
        Canvas top = AddCanvas("Top", 10);
        Canvas bottom = AddCanvas("Bottom", 0);
        SceneObject panel = bottom.SceneObject.CreateChild("Panel");
        // The inset of 10 units is 20 pixels on each side, which leaves 360 x 760 of the 400 x 800
        // screen.
        panel.AddComponent<RectTransform>().Stretch(10f);
        panel.AddComponent<Kivo.Engine.UI.Image>().Color = Color.FromArgb(128, 0, 0, 0);
        AddLabel(panel, "Inner", "inner");
        AddLabel(top.SceneObject, "Over", "<color=#FF4000>over</color>");
        AddLabel(bottom.SceneObject, "Hidden", "hidden").SceneObject.SetActive(false);

        UiRenderer.DrawScreenCanvases(host.Runtime, painter);

        // Cutting at the first @ drops colour and size, so this compares only shapes, texts and
        // their order.
        Assert.Equal(new[] { "rect 20,20 360x760", "text inner", "text over" }, painter.Calls.Select(c => c.Split('@')[0]));
        // The markup is resolved before drawing: the tag becomes an opaque colour and the text
        // loses it. The font size of 10 units arrives as 20 pixels.
        Assert.Contains("text over@FFFF4000@20", painter.Calls);
    }

    [Fact]
    public void A_partly_filled_image_draws_from_the_left_and_an_empty_label_draws_nothing()
    {
        Canvas canvas = AddCanvas("C", 0);
        SceneObject bar = canvas.SceneObject.CreateChild("Bar");
        bar.AddComponent<RectTransform>().Stretch();
        // A quarter of the 400 pixel width is 100, while the full height stays.
        bar.AddComponent<Kivo.Engine.UI.Image>().FillAmount = 0.25f;
        AddLabel(canvas.SceneObject, "Empty", "");
        UiRenderer.DrawScreenCanvases(host.Runtime, painter);
        Assert.Equal(new[] { "rect 0,0 100x800" }, painter.Calls.Select(c => c.Split('@')[0]));
    }

    private sealed class CallRecorder : IUiPainter
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Entries put the part that identifies the call before the first @, which is what the
        /// tests split on.
        /// </summary>
        public void FillRectangle(RectangleF rect, Color color) => Calls.Add($"rect {rect.X},{rect.Y} {rect.Width}x{rect.Height}@{color.ToArgb():X8}");

        public void DrawTexture(Texture texture, RectangleF source, RectangleF destination, Color tint) => Calls.Add("texture " + texture.Name);

        public void DrawText(string text, float x, float y, float fontSize, Color color) => Calls.Add($"text {text}@{color.ToArgb():X8}@{fontSize}");

        public float MeasureText(string text, float fontSize) => text.Length * fontSize / 2f;
    }
}

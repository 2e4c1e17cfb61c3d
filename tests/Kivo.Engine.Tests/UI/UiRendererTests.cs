/*
 * Draws UI elements into a recording painter and checks the resulting calls, so no graphics device
 * is needed. Each test builds its elements on the shared bed, calls the renderer directly without
 * stepping the host, and reads the recorded clips, fills, textures or texts. Sizes are set in
 * canvas units but recorded in pixels, at 2 pixels per unit.
 */
using System.Drawing;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public sealed class UiRendererTests : IDisposable
{
    private readonly UiTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Masked_children_outside_the_mask_are_not_drawn_and_the_clip_is_in_pixels()
    {
        RectTransform mask = bed.Rect("Mask", 10, 10, 100, 100);
        mask.SceneObject.AddComponent<RectMask>();
        bed.Rect("Inside", 0, 0, 50, 50, mask.SceneObject).SceneObject.AddComponent<Image>().Color = Color.Red;
        // Starts 200 units below the mask's top while the mask is 100 high, so it lies wholly
        // outside and its fill must be skipped.
        bed.Rect("Outside", 0, 200, 50, 50, mask.SceneObject).SceneObject.AddComponent<Image>().Color = Color.Blue;
        var painter = new RecordingPainter();

        UiRenderer.DrawScreenCanvases(bed.Host.Runtime, painter);

        Assert.Equal(new RectangleF(20, 20, 200, 200), Assert.Single(painter.Clips));
        Assert.Equal(Color.Red, Assert.Single(painter.Fills).Color);
    }

    [Fact]
    public void A_sprite_shows_its_uv_rect_and_its_fill_amount_from_the_left()
    {
        using var texture = new Texture(200, 100, new byte[200 * 100 * 4]);
        Image image = bed.Rect("Picture", 0, 0, 100, 100).SceneObject.AddComponent<Image>();
        image.Sprite = new Sprite(texture);
        image.UvRect = new RectangleF(0.25f, 0f, 0.5f, 1f);
        image.FillAmount = 0.5f;
        var painter = new RecordingPainter();

        UiRenderer.DrawScreenCanvases(bed.Host.Runtime, painter);

        (Texture Texture, RectangleF Source, RectangleF Destination) drawn = Assert.Single(painter.Textures);
        // The UV rectangle selects texture pixels 50 to 150 across, and filling half from the left
        // keeps 50 to 100. The destination is cut alike, from 200 to 100 pixels wide, so the
        // picture is not stretched.
        Assert.Equal(new RectangleF(50, 0, 50, 100), drawn.Source);
        Assert.Equal(new RectangleF(0, 0, 100, 200), drawn.Destination);
    }

    /// <summary>
    /// The upper limit is 20 units = 40 pixels. Five characters take 100 of the 200 pixels at that
    /// size; twelve need 6 × size, so 33 fits (198) and 34 does not (204). The last text overflows
    /// even at 16, where 25 characters fit, and stays at the minimum.
    /// </summary>
    [Theory]
    [InlineData("Short", 40f)]
    [InlineData("Twelve chars", 33f)]
    [InlineData("An address so long that even the smallest size cannot hold it in the box", 16f)]
    public void Best_fit_text_takes_the_largest_size_that_fits_down_to_its_minimum(string text, float expectedPixels)
    {
        TextLabel label = bed.Rect("Label", 0, 0, 100, 30).SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 20;
        label.MinFontSize = 8;
        label.BestFit = true;
        label.WrapWords = false;
        var painter = new RecordingPainter();

        UiRenderer.DrawScreenCanvases(bed.Host.Runtime, painter);

        // 200 × 60 pixels; each character is half the size wide; the minimum is 8 units = 16 pixels.
        Assert.Equal(expectedPixels, painter.Texts[0].Size);
    }
}

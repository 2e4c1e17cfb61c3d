using System.Drawing;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// Draws the screen-space canvases of the loaded scenes through a painter: canvases in sorting
/// order, and within a canvas each object before its children, children in order. Only objects
/// with a <see cref="RectTransform"/> draw.
/// </summary>
public static class UiRenderer
{
    public static void DrawScreenCanvases(EngineRuntime runtime, IUiPainter painter)
    {
        foreach (Canvas canvas in Canvas.ActiveCanvases(runtime, CanvasRenderMode.ScreenSpaceOverlay))
        {
            DrawTree(canvas.SceneObject, canvas.ScaleFactor, painter);
        }
    }

    private static void DrawTree(SceneObject obj, float scale, IUiPainter painter)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.GetComponent<RectTransform>() is { } rect)
        {
            RectangleF screen = rect.ScreenRect;
            if (obj.GetComponent<Image>() is { IsActiveAndEnabled: true } image)
            {
                DrawImage(image, screen, painter);
            }
            if (obj.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } label && label.Text.Length > 0)
            {
                DrawLabel(label, screen, scale, painter);
            }
        }
        foreach (SceneObject child in obj.Children)
        {
            DrawTree(child, scale, painter);
        }
    }

    private static void DrawImage(Image image, RectangleF screen, IUiPainter painter)
    {
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f || image.Color.A == 0)
        {
            return;
        }
        var filled = new RectangleF(screen.X, screen.Y, screen.Width * fill, screen.Height);
        if (image.Sprite is { } sprite && !sprite.Texture.IsDisposed)
        {
            RectangleF source = sprite.Rect;
            source.Width *= fill;
            painter.DrawTexture(sprite.Texture, source, filled, image.Color);
            return;
        }
        painter.FillRectangle(filled, image.Color);
    }

    private static void DrawLabel(TextLabel label, RectangleF screen, float scale, IUiPainter painter)
    {
        float size = label.FontSize * scale;
        IReadOnlyList<TextRun> runs = label.RichText
            ? RichText.Parse(label.Text, label.Color)
            : new[] { new TextRun(label.Text, label.Color) };
        foreach (PlacedText p in TextLayout.Layout(runs, screen, size, label.LineSpacing, label.Alignment, label.WrapWords, painter.MeasureText))
        {
            if (p.Text.Length > 0)
            {
                painter.DrawText(p.Text, p.X, p.Y, p.FontSize, p.Color);
            }
        }
    }
}

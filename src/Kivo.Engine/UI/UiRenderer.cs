using System.Drawing;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// Draws the screen-space canvases of the loaded scenes through a painter, in sorting order, each
/// by its draw list (<see cref="UiDrawList"/>). Drawing reads what the tree and the labels hold; it
/// computes nothing that has not changed.
/// </summary>
public static class UiRenderer
{
    public static void DrawScreenCanvases(EngineRuntime runtime, IUiPainter painter)
    {
        foreach (Canvas canvas in Canvas.ActiveCanvases(runtime, CanvasRenderMode.ScreenSpaceOverlay))
        {
            DrawCanvas(canvas, painter);
        }
    }

    /// <summary>Draws one canvas through a painter; the world pass draws world-space canvases with it, in the canvas's plane.</summary>
    public static void DrawCanvas(Canvas canvas, IUiPainter painter)
    {
        float scale = canvas.ScaleFactor;
        foreach (UiDrawItem item in canvas.DrawItems)
        {
            switch (item.Step)
            {
                case UiDrawStep.Draw:
                    if (item.Image is { } image)
                    {
                        DrawImage(image, item.Rect, scale, painter);
                    }
                    if (item.Label is { Text.Length: > 0 } label)
                    {
                        DrawLabel(label, item.Rect, scale, painter);
                    }
                    break;
                case UiDrawStep.PushClip:
                    painter.PushClip(item.Rect);
                    break;
                case UiDrawStep.PopClip:
                    painter.PopClip(item.Restore);
                    break;
            }
        }
    }

    private static void DrawImage(Image image, RectangleF screen, float scale, IUiPainter painter)
    {
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f || image.Color.A == 0)
        {
            return;
        }
        var filled = new RectangleF(screen.X, screen.Y, screen.Width * fill, screen.Height);
        if (image.Sprite is { } sprite && !sprite.Texture.IsDisposed)
        {
            RectangleF s = sprite.Rect;
            RectangleF uv = image.UvRect;
            var source = new RectangleF(s.X + (uv.X * s.Width), s.Y + (uv.Y * s.Height), uv.Width * s.Width * fill, uv.Height * s.Height);
            painter.DrawTexture(sprite.Texture, source, image.PreserveAspect ? Contain(source, filled) : filled, image.Color);
            return;
        }
        if (image.CornerRadius > 0f)
        {
            painter.FillRoundedRectangle(filled, image.CornerRadius * scale, image.Color);
            return;
        }
        painter.FillRectangle(filled, image.Color);
    }

    /// <summary>The largest rectangle of the source's proportions centred inside <paramref name="box"/>.</summary>
    public static RectangleF Contain(RectangleF source, RectangleF box)
    {
        if (source.Width <= 0f || source.Height <= 0f || box.Width <= 0f || box.Height <= 0f)
        {
            return box;
        }
        float scale = Math.Min(box.Width / source.Width, box.Height / source.Height);
        float w = source.Width * scale;
        float h = source.Height * scale;
        return new RectangleF(box.X + ((box.Width - w) / 2f), box.Y + ((box.Height - h) / 2f), w, h);
    }

    private static void DrawLabel(TextLabel label, RectangleF screen, float scale, IUiPainter painter)
    {
        bool bold = label.Bold;
        foreach (PlacedText p in label.Placed(screen, scale, painter))
        {
            if (p.Text.Length > 0)
            {
                painter.DrawText(p.Text, p.X, p.Y, p.FontSize, p.Color, bold);
            }
        }
    }
}

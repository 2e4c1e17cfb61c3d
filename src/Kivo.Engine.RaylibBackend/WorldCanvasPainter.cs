using System.Drawing;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.Engine.RaylibBackend;

/// <summary>
/// The UI painter inside a world-space canvas's plane: everything as the screen painter draws
/// it, except clipping, which is a screen-space scissor and would cut the wrong pixels here.
/// </summary>
internal sealed class WorldCanvasPainter(IUiPainter inner) : IUiPainter
{
    public void FillRectangle(RectangleF rect, Color color) => inner.FillRectangle(rect, color);

    public void FillRoundedRectangle(RectangleF rect, float radius, Color color) => inner.FillRoundedRectangle(rect, radius, color);

    public void DrawTexture(Texture texture, RectangleF source, RectangleF destination, Color tint) => inner.DrawTexture(texture, source, destination, tint);

    public void DrawText(string text, float x, float y, float fontSize, Color color) => inner.DrawText(text, x, y, fontSize, color);

    public float MeasureText(string text, float fontSize) => inner.MeasureText(text, fontSize);
}

using System.Drawing;
using Kivo.Engine.Rendering;

namespace Kivo.Engine.UI;

/// <summary>What the UI drawer needs from a graphics backend; rectangles are pixels from the top-left.</summary>
public interface IUiPainter
{
    void FillRectangle(RectangleF rect, Color color);

    /// <summary>A rectangle with rounded corners; backends without them draw it square.</summary>
    void FillRoundedRectangle(RectangleF rect, float radius, Color color) => FillRectangle(rect, color);

    /// <summary>Draws the part <paramref name="source"/> (texture pixels) of a texture into <paramref name="destination"/>.</summary>
    void DrawTexture(Texture texture, RectangleF source, RectangleF destination, Color tint);

    /// <summary>Draws one line of text with its top-left corner at (x, y).</summary>
    void DrawText(string text, float x, float y, float fontSize, Color color);

    /// <summary>The width in pixels of one line of text.</summary>
    float MeasureText(string text, float fontSize);

    /// <summary>Draws one line in the bold face when asked; backends with one face draw it regular.</summary>
    void DrawText(string text, float x, float y, float fontSize, Color color, bool bold) => DrawText(text, x, y, fontSize, color);

    float MeasureText(string text, float fontSize, bool bold) => MeasureText(text, fontSize);

    /// <summary>Limits drawing to <paramref name="rect"/> until the matching <see cref="PopClip"/>; the drawer passes the intersection with any outer clip.</summary>
    void PushClip(RectangleF rect)
    {
    }

    /// <summary>Returns to the clip in force before the last <see cref="PushClip"/> (<paramref name="outer"/>, or none).</summary>
    void PopClip(RectangleF? outer)
    {
    }
}

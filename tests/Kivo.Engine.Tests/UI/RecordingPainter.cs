/*
 * Stores each drawing call in a list for its kind, so that a test can look at the calls after
 * drawing. Order is kept within a list but not between kinds, and tints and text colours are not
 * kept.
 */
using System.Drawing;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

/// <summary>A painter that records what it is asked to draw; every character is half the font size wide.</summary>
public sealed class RecordingPainter : IUiPainter
{
    public List<(RectangleF Rect, Color Color)> Fills { get; } = new();

    public List<(Texture Texture, RectangleF Source, RectangleF Destination)> Textures { get; } = new();

    public List<(string Text, float X, float Y, float Size)> Texts { get; } = new();

    public List<RectangleF> Clips { get; } = new();

    public void FillRectangle(RectangleF rect, Color color) => Fills.Add((rect, color));

    public void DrawTexture(Texture texture, RectangleF source, RectangleF destination, Color tint) => Textures.Add((texture, source, destination));

    public void DrawText(string text, float x, float y, float fontSize, Color color) => Texts.Add((text, x, y, fontSize));

    /// <summary>
    /// Width depends only on length and size, so expected values can be worked out by hand: 4
    /// characters at size 20 are 40 wide.
    /// </summary>
    public float MeasureText(string text, float fontSize) => text.Length * fontSize * 0.5f;

    public void PushClip(RectangleF rect) => Clips.Add(rect);
}

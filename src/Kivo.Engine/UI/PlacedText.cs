using System.Drawing;

namespace Kivo.Engine.UI;

/// <summary>A run of text of one colour at a position in pixels (top-left of the run).</summary>
public readonly record struct PlacedText(string Text, Color Color, float X, float Y, float FontSize);

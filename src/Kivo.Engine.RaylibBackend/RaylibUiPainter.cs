/*
 * Turns the UI's drawing calls into Raylib calls in the current target. Shapes and text go
 * straight to Raylib, while sprites are handed to the texture drawer registered in the runtime's
 * services. Text is drawn and measured through font caches, the regular one passed in and the bold
 * one created here on demand. Clips are not stacked here, so the caller must hand back the
 * enclosing clip when it pops one.
 */
using System.Drawing;
using System.Numerics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Runtime;
using Kivo.Engine.UI;
using Raylib_cs;
using RayColor = Raylib_cs.Color;
using RayRectangle = Raylib_cs.Rectangle;

namespace Kivo.Engine.RaylibBackend;

/// <summary>Draws the UI through Raylib: filled rectangles, GPU sprites (through the renderer) and text in the bundled font.</summary>
internal sealed class RaylibUiPainter : IUiPainter, IDisposable
{
    private readonly RaylibFontCache fonts;
    /// <summary>
    /// Null until bold text is first drawn or measured; created and disposed by this painter,
    /// unlike the regular cache.
    /// </summary>
    private RaylibFontCache? boldFonts;
    private readonly EngineRuntime runtime;
    private bool reportedMissingTextureDrawer;

    public RaylibUiPainter(RaylibFontCache fonts, EngineRuntime runtime)
    {
        this.fonts = fonts;
        this.runtime = runtime;
    }

    public void FillRectangle(RectangleF rect, System.Drawing.Color color) =>
        Raylib.DrawRectangleRec(new RayRectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRay(color));

    public void FillRoundedRectangle(RectangleF rect, float radius, System.Drawing.Color color)
    {
        float shorter = Math.Min(rect.Width, rect.Height);
        // Also keeps the division below from meeting a zero side.
        if (radius <= 0f || shorter <= 0f)
        {
            FillRectangle(rect, color);
            return;
        }
        // Raylib takes roundness as a share of half the shorter side. For a 100 × 40 rectangle,
        // radius 10 gives 20 / 40 = 0.5, and radius 30 gives 1.5, clamped to 1 for fully round
        // ends.
        float roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        Raylib.DrawRectangleRounded(new RayRectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, 8, ToRay(color));
    }

    public void PushClip(RectangleF rect) => BeginScissor(rect);

    public void PopClip(RectangleF? outer)
    {
        // Raylib keeps one scissor rectangle, not a stack, so ending it removes clipping
        // altogether; the outer clip has to be started again. A null outer leaves drawing
        // unclipped.
        Raylib.EndScissorMode();
        if (outer is { } o)
        {
            BeginScissor(o);
        }
    }

    private static void BeginScissor(RectangleF r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public void DrawTexture(Texture texture, RectangleF source, RectangleF destination, System.Drawing.Color tint)
    {
        // Looked up on each call, so a drawer registered later is picked up. The result of TryDraw
        // is ignored: a texture that is not ready is left out of this draw.
        if (runtime.Services.Find<IUiTextureDrawer>() is { } drawer)
        {
            drawer.TryDraw(texture, source, destination, tint);
            return;
        }
        if (!reportedMissingTextureDrawer)
        {
            // Set once and not reset, so a painter warns a single time rather than for every
            // sprite.
            reportedMissingTextureDrawer = true;
            runtime.Log.Warning("Canvas sprites are not drawn: no renderer has registered a texture drawer.");
        }
    }

    /// <summary>
    /// Position and size are rounded to whole pixels. MeasureText must use the same font, rounded
    /// size and spacing, or measured widths would no longer match the drawn text. Halves round to
    /// even: size 14.5 becomes 14.
    /// </summary>
    public void DrawText(string text, float x, float y, float fontSize, System.Drawing.Color color) =>
        Raylib.DrawTextEx(fonts.For(fontSize), text, new Vector2(MathF.Round(x), MathF.Round(y)), MathF.Round(fontSize), RaylibFontCache.Spacing, ToRay(color));

    public float MeasureText(string text, float fontSize) =>
        Raylib.MeasureTextEx(fonts.For(fontSize), text, MathF.Round(fontSize), RaylibFontCache.Spacing).X;

    public void DrawText(string text, float x, float y, float fontSize, System.Drawing.Color color, bool bold) =>
        Raylib.DrawTextEx(FontsFor(bold).For(fontSize), text, new Vector2(MathF.Round(x), MathF.Round(y)), MathF.Round(fontSize), RaylibFontCache.Spacing, ToRay(color));

    public float MeasureText(string text, float fontSize, bool bold) =>
        Raylib.MeasureTextEx(FontsFor(bold).For(fontSize), text, MathF.Round(fontSize), RaylibFontCache.Spacing).X;

    /// <summary>The bold face is read on its first use.</summary>
    private RaylibFontCache FontsFor(bool bold) => bold ? boldFonts ??= new RaylibFontCache(RaylibFontCache.BoldResourceName) : fonts;

    /// <summary>Frees the bold face's glyph textures; the regular face belongs to the window host.</summary>
    public void Dispose() => boldFonts?.Dispose();

    internal static RayColor ToRay(System.Drawing.Color c) => new(c.R, c.G, c.B, c.A);
}

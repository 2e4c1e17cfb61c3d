/*
 * Fits the bounding box of the floor's rooms into a picture of fixed longest side, paints it in
 * layers with Skia and returns PNG bytes. The order of the layers makes the picture: floor fills,
 * stair treads, walls, paper-coloured strokes that cut the openings into those walls, glass over
 * the window cuts, and capture dots last. The local functions At and Area convert plan coordinates
 * for the layers, so they share one scale and one flipped vertical axis.
 */
using System.Numerics;
using Kivo.DemoContent.Plans;
using SkiaSharp;

namespace Kivo.DemoContent.Rendering;

/// <summary>
/// Draws one storey's floor plan from the property plan itself, seen from above with north up: each
/// room in its floor's colour where it stands, walls, doorways and windows, the stairs, and a dot
/// in each capture point's disc colour. The same plan gives the same picture.
/// </summary>
public static class FloorPlanPainter
{
    /// <summary>Pixels along the picture's longer side.</summary>
    public const int LONG_SIDE = 320;

    /// <summary>
    /// Paper left on each side, in pixels; wall strokes reach 2 pixels past a room's edge and a
    /// dot's ring 6, so both still fit at the border.
    /// </summary>
    public const float MARGIN = 12f;

    private static readonly SKColor Paper = new(246, 244, 238);
    private static readonly SKColor WallInk = new(40, 44, 52);
    private static readonly SKColor WindowInk = new(90, 170, 220);

    public static byte[] Paint(FloorPlan floor)
    {
        ArgumentNullException.ThrowIfNull(floor);
        var rooms = floor.Rooms;
        if (rooms.Count == 0)
        {
            throw new ArgumentException($"{floor} has no rooms to draw.", nameof(floor));
        }

        // Outdoor rooms count towards the bounds too, as they are filled below.
        float x0 = rooms.Min(r => r.Area.X0), x1 = rooms.Max(r => r.Area.X1);
        float z0 = rooms.Min(r => r.Area.Z0), z1 = rooms.Max(r => r.Area.Z1);
        // The longer side gets 320 - 24 = 296 pixels: a plan of 10 by 8 metres is drawn at 29.6
        // pixels per metre, about 320 by 261 in all.
        float scale = (LONG_SIDE - (2 * MARGIN)) / MathF.Max(x1 - x0, z1 - z0);
        int width = (int)MathF.Ceiling(((x1 - x0) * scale) + (2 * MARGIN));
        int height = (int)MathF.Ceiling(((z1 - z0) * scale) + (2 * MARGIN));
        // North (+z) is up in the picture.
        SKPoint At(float x, float z) => new(MARGIN + ((x - x0) * scale), MARGIN + ((z1 - z) * scale));
        // The corner with the greater Z becomes the top, which keeps Top above Bottom after the
        // flip.
        SKRect Area(Rect r) => new(At(r.X0, r.Z1).X, At(r.X0, r.Z1).Y, At(r.X1, r.Z0).X, At(r.X1, r.Z0).Y);

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("No drawing surface.");
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(Paper);

        foreach (RoomPlan room in rooms)
        {
            using var fill = new SKPaint { Color = Pale(room.FloorSurface.Colour), IsAntialias = true };
            canvas.DrawRect(Area(room.Area), fill);
        }
        using (var tread = new SKPaint { Color = WallInk.WithAlpha(150), IsAntialias = true, StrokeWidth = 1.5f, Style = SKPaintStyle.Stroke })
        {
            foreach (StairFlight flight in floor.Stairs)
            {
                SKRect area = Area(flight.Footprint);
                canvas.DrawRect(area, tread);
                // Starts at 1 because the outline already draws both end edges: 12 steps need 11
                // lines.
                for (int i = 1; i < flight.Steps; i++)
                {
                    float y = area.Top + (area.Height * i / flight.Steps);
                    canvas.DrawLine(area.Left, y, area.Right, y, tread);
                }
            }
        }
        using (var wall = new SKPaint { Color = WallInk, IsAntialias = true, StrokeWidth = 4f, Style = SKPaintStyle.Stroke })
        {
            // Outdoor rooms keep their fill but get no wall line.
            foreach (RoomPlan room in rooms.Where(r => !r.IsOutdoor))
            {
                canvas.DrawRect(Area(room.Area), wall);
            }
        }
        // The gap is 6 pixels wide against the wall's 4, so no antialiased wall edge shows beside
        // an opening.
        using (var gap = new SKPaint { Color = Paper, IsAntialias = true, StrokeWidth = 6f })
        using (var glass = new SKPaint { Color = WindowInk, IsAntialias = true, StrokeWidth = 3f })
        {
            foreach (Opening opening in floor.Openings)
            {
                (SKPoint a, SKPoint b) = opening.AlongX
                    ? (At(opening.From, opening.Line), At(opening.To, opening.Line))
                    : (At(opening.Line, opening.From), At(opening.Line, opening.To));
                canvas.DrawLine(a, b, gap);
                // Doors and doorways stay plain gaps.
                if (opening.Kind == OpeningKind.Window)
                {
                    canvas.DrawLine(a, b, glass);
                }
            }
        }
        foreach (CapturePoint point in floor.Points)
        {
            using var ring = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var dot = new SKPaint { Color = new SKColor(point.DiscColour.R, point.DiscColour.G, point.DiscColour.B), IsAntialias = true };
            SKPoint centre = At(point.X, point.Z);
            canvas.DrawCircle(centre, 6f, ring);
            canvas.DrawCircle(centre, 4.5f, dot);
        }

        using SKImage image = surface.Snapshot();
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("The floor plan could not be encoded.");
        return data.ToArray();
    }

    /// <summary>A room's floor colour lightened towards the paper, so walls and dots stand out on it.</summary>
    private static SKColor Pale(Vector3 linear)
    {
        // Gamma-encodes the linear channel, then takes 55% of it and 45% of the paper: channel 1
        // on paper 246 gives 140.25 + 110.7 + 0.5, cut to 251.
        static byte Mix(float channel, byte paper) => (byte)Math.Clamp((int)((MathF.Pow(channel, 1 / 2.2f) * 255 * 0.55f) + (paper * 0.45f) + 0.5f), 0, 255);
        return new SKColor(Mix(linear.X, Paper.Red), Mix(linear.Y, Paper.Green), Mix(linear.Z, Paper.Blue));
    }
}

/*
 * Builds furniture as sequences of axis-aligned Blocks. The piece methods take a footprint or a
 * centre point and stack boxes on it, using Side to find the strip where a back, headboard, tank
 * or screen goes, and Box to put the corners in order. Larger pieces reuse Cabinet or Table and
 * add their own parts on top. The sequences are lazy, so blocks are made only while a caller
 * enumerates them, and made anew each time. Heights count from the floor; FloorPlan.AddFixture,
 * for one, lifts blocks to its storey.
 */
using System.Numerics;

namespace Kivo.DemoContent.Plans;

/// <summary>
/// Simple furniture as boxes, standing on the floor (y = 0) at plan coordinates. A piece's back or head is
/// on the side named by <c>against</c>: 'N' (+z), 'S' (-z), 'E' (+x) or 'W' (-x).
/// </summary>
public static class Furnish
{
    /// <summary>
    /// Sorts x and z, so those corners may come in either order, but takes y as given: y0 must be
    /// the lower height.
    /// </summary>
    public static Block Box(float x0, float y0, float z0, float x1, float y1, float z1, Surface s) =>
        new(new Vector3(MathF.Min(x0, x1), y0, MathF.Min(z0, z1)), new Vector3(MathF.Max(x0, x1), y1, MathF.Max(z0, z1)), s);

    /// <summary>
    /// The backrest and arms both start at the seat's top, 0.44. The arms run the full depth, so
    /// they share the back corners with the backrest and stand out only in front of it, 0.22 lower.
    /// </summary>
    public static IEnumerable<Block> Sofa(Rect r, char against, Surface fabric)
    {
        yield return Box(r.X0, 0.08f, r.Z0, r.X1, 0.44f, r.Z1, fabric);
        yield return Box(r.X0 + 0.05f, 0, r.Z0 + 0.05f, r.X1 - 0.05f, 0.08f, r.Z1 - 0.05f, Palette.DarkWood);
        Rect back = Side(r, against, 0.2f);
        yield return Box(back.X0, 0.44f, back.Z0, back.X1, 0.86f, back.Z1, fabric);
        foreach (Rect arm in Ends(r, against, 0.16f))
        {
            yield return Box(arm.X0, 0.44f, arm.Z0, arm.X1, 0.64f, arm.Z1, fabric);
        }
    }

    /// <summary>
    /// The height includes the 0.04 top, and the legs end at its underside. Legs 0.06 thick set in
    /// by 0.04 need 0.2 in each direction, so on a narrower footprint they run into each other.
    /// </summary>
    public static IEnumerable<Block> Table(Rect r, float height, Surface wood)
    {
        yield return Box(r.X0, height - 0.04f, r.Z0, r.X1, height, r.Z1, wood);
        const float l = 0.06f;
        yield return Box(r.X0 + 0.04f, 0, r.Z0 + 0.04f, r.X0 + 0.04f + l, height - 0.04f, r.Z0 + 0.04f + l, wood);
        yield return Box(r.X1 - 0.04f - l, 0, r.Z0 + 0.04f, r.X1 - 0.04f, height - 0.04f, r.Z0 + 0.04f + l, wood);
        yield return Box(r.X0 + 0.04f, 0, r.Z1 - 0.04f - l, r.X0 + 0.04f + l, height - 0.04f, r.Z1 - 0.04f, wood);
        yield return Box(r.X1 - 0.04f - l, 0, r.Z1 - 0.04f - l, r.X1 - 0.04f, height - 0.04f, r.Z1 - 0.04f, wood);
    }

    /// <summary>
    /// x and z give the centre of a 0.44 square seat; the backrest lies inside that square, so the
    /// chair never reaches past it.
    /// </summary>
    public static IEnumerable<Block> Chair(float x, float z, char back, Surface seat)
    {
        var r = new Rect(x - 0.22f, z - 0.22f, x + 0.22f, z + 0.22f);
        yield return Box(r.X0, 0.42f, r.Z0, r.X1, 0.47f, r.Z1, seat);
        yield return Box(r.X0 + 0.03f, 0, r.Z0 + 0.03f, r.X1 - 0.03f, 0.42f, r.Z1 - 0.03f, Palette.DarkWood);
        Rect b = Side(r, back, 0.05f);
        yield return Box(b.X0, 0.47f, b.Z0, b.X1, 0.92f, b.Z1, seat);
    }

    public static IEnumerable<Block> Bed(Rect r, char head, Surface linen, Surface frame)
    {
        yield return Box(r.X0, 0, r.Z0, r.X1, 0.32f, r.Z1, frame);
        yield return Box(r.X0 + 0.03f, 0.32f, r.Z0 + 0.03f, r.X1 - 0.03f, 0.56f, r.Z1 - 0.03f, linen);
        Rect hb = Side(r, head, 0.08f);
        yield return Box(hb.X0, 0.32f, hb.Z0, hb.X1, 1.15f, hb.Z1, frame);
        // The inset of 0.12 comes before the strip is taken, which leaves the pillows 0.04 clear
        // of the 0.08 headboard.
        Rect pillows = Side(r.Inset(0.12f), head, 0.4f);
        yield return Box(pillows.X0, 0.56f, pillows.Z0, pillows.X1, 0.68f, pillows.Z1, Palette.Linen);
        // The throw covers the end away from the head to 35% of the shorter side: 0.525 on a bed
        // of 1.5 by 2. It uses the full footprint, so it overhangs the linen by 0.03.
        Rect foot = Side(r, Opposite(head), MathF.Min(r.Width, r.Depth) * 0.35f);
        yield return Box(foot.X0, 0.56f, foot.Z0, foot.X1, 0.6f, foot.Z1, Palette.Throw);
    }

    /// <summary>
    /// Plinth and top take 0.05 and 0.03 of the height, so the height must exceed 0.08 for a body
    /// to remain. The top reaches 0.01 beyond the footprint on each side, which matters when pieces
    /// stand close together.
    /// </summary>
    public static IEnumerable<Block> Cabinet(Rect r, float height, Surface body, Surface top)
    {
        yield return Box(r.X0, 0.05f, r.Z0, r.X1, height - 0.03f, r.Z1, body);
        yield return Box(r.X0 + 0.03f, 0, r.Z0 + 0.03f, r.X1 - 0.03f, 0.05f, r.Z1 - 0.03f, Palette.Black);
        yield return Box(r.X0 - 0.01f, height - 0.03f, r.Z0 - 0.01f, r.X1 + 0.01f, height, r.Z1 + 0.01f, top);
    }

    /// <summary>Base units with a worktop and wall cupboards above along the wall side.</summary>
    public static IEnumerable<Block> KitchenRun(Rect r, char wall, Surface units, bool cupboards = true)
    {
        foreach (Block b in Cabinet(r, 0.9f, units, Palette.Worktop))
        {
            yield return b;
        }

        if (cupboards)
        {
            // The cupboards are 0.34 deep and start at 1.45, leaving 0.55 free above the 0.9
            // worktop.
            Rect w = Side(r, wall, 0.34f);
            yield return Box(w.X0, 1.45f, w.Z0, w.X1, 2.2f, w.Z1, units);
        }
    }

    public static IEnumerable<Block> Bath(Rect r)
    {
        yield return Box(r.X0, 0, r.Z0, r.X1, 0.56f, r.Z1, Palette.Porcelain);
        // The tub is solid: the water is a thin sheet on top, inset by 0.08 so that a porcelain
        // rim shows round it.
        Rect inner = r.Inset(0.08f);
        yield return Box(inner.X0, 0.56f, inner.Z0, inner.X1, 0.57f, inner.Z1, Palette.Water);
    }

    public static IEnumerable<Block> Toilet(float x, float z, char against)
    {
        // The pan's 0.6 length must point at the wall, so the sides swap for 'E' and 'W'. x and z
        // are the centre with the tank included: to touch a wall, place it 0.3 away.
        var pan = new Rect(x - 0.19f, z - 0.3f, x + 0.19f, z + 0.3f);
        if (against is 'E' or 'W')
        {
            pan = new Rect(x - 0.3f, z - 0.19f, x + 0.3f, z + 0.19f);
        }

        yield return Box(pan.X0 + 0.06f, 0, pan.Z0 + 0.06f, pan.X1 - 0.06f, 0.38f, pan.Z1 - 0.06f, Palette.Porcelain);
        yield return Box(pan.X0, 0.38f, pan.Z0, pan.X1, 0.42f, pan.Z1, Palette.Porcelain);
        Rect tank = Side(pan, against, 0.18f);
        yield return Box(tank.X0, 0.42f, tank.Z0, tank.X1, 0.82f, tank.Z1, Palette.Porcelain);
    }

    public static IEnumerable<Block> Basin(Rect r)
    {
        foreach (Block b in Cabinet(r, 0.84f, Palette.PaleWood, Palette.Porcelain))
        {
            yield return b;
        }
    }

    public static IEnumerable<Block> Rug(Rect r, Surface s)
    {
        // The slight thickness lifts the rug's top off the floor, so the two surfaces do not
        // coincide.
        yield return Box(r.X0, 0, r.Z0, r.X1, 0.012f, r.Z1, s);
    }

    public static IEnumerable<Block> Bookcase(Rect r, float height, Surface wood)
    {
        yield return Box(r.X0, 0, r.Z0, r.X1, height, r.Z1, wood);
        // Each shelf is one row of books standing proud of the front; the spines are drawn by the material.
        var books = new Surface(SurfaceKind.Books, wood.Colour);
        // A row is 0.27 high and starts more than 0.3 below the top, so it always ends inside the
        // case. At height 2 the rows start at 0.35, 0.73, 1.11 and 1.49; a case lower than 0.65
        // gets none.
        for (float shelf = 0.35f; shelf < height - 0.3f; shelf += 0.38f)
        {
            // The books stick out 0.02 through both z faces and stop 0.05 short of the x ends, so
            // they show on the north and south sides.
            yield return Box(r.X0 + 0.05f, shelf, r.Z0 - 0.02f, r.X1 - 0.05f, shelf + 0.27f, r.Z1 + 0.02f, books);
        }
    }

    public static IEnumerable<Block> Television(Rect cabinet, char wall)
    {
        foreach (Block b in Cabinet(cabinet, 0.5f, Palette.DarkWood, Palette.DarkWood))
        {
            yield return b;
        }

        Rect s = Side(cabinet, wall, 0.05f).Inset(0.0f);
        bool alongX = wall is 'N' or 'S';
        // The screen is centred along the wall and 1.2 wide whatever the cabinet's length. It
        // hangs 0.12 above the cabinet's 0.5 top.
        float c = alongX ? cabinet.CentreX : cabinet.CentreZ;
        yield return alongX
            ? Box(c - 0.6f, 0.62f, s.Z0, c + 0.6f, 1.3f, s.Z1, Palette.Screen)
            : Box(s.X0, 0.62f, c - 0.6f, s.X1, 1.3f, c + 0.6f, Palette.Screen);
    }

    public static IEnumerable<Block> Desk(Rect r, char wall, Surface wood)
    {
        foreach (Block b in Table(r, 0.74f, wood))
        {
            yield return b;
        }

        // The inset holds the monitor 0.08 off the wall edge: with wall 'N' and r.Z1 = 3 it fills
        // z 2.88 to 2.92. The stand below reuses this strip and bridges the desk top at 0.74 and
        // the screen at 0.86.
        Rect m = Side(r.Inset(0.08f), wall, 0.04f);
        bool alongX = wall is 'N' or 'S';
        float c = alongX ? r.CentreX : r.CentreZ;
        yield return alongX
            ? Box(c - 0.3f, 0.86f, m.Z0, c + 0.3f, 1.2f, m.Z1, Palette.Screen)
            : Box(m.X0, 0.86f, c - 0.3f, m.X1, 1.2f, c + 0.3f, Palette.Screen);
        yield return alongX
            ? Box(c - 0.05f, 0.74f, m.Z0, c + 0.05f, 0.86f, m.Z1, Palette.Black)
            : Box(m.X0, 0.74f, c - 0.05f, m.X1, 0.86f, c + 0.05f, Palette.Black);
    }

    public static IEnumerable<Block> Wardrobe(Rect r, Surface body)
    {
        yield return Box(r.X0, 0, r.Z0, r.X1, 2.1f, r.Z1, body);
    }

    /// <summary>A strip of the rectangle along one side.</summary>
    public static Rect Side(Rect r, char side, float depth) => side switch
    {
        'N' => new Rect(r.X0, r.Z1 - depth, r.X1, r.Z1),
        'S' => new Rect(r.X0, r.Z0, r.X1, r.Z0 + depth),
        'E' => new Rect(r.X1 - depth, r.Z0, r.X1, r.Z1),
        _ => new Rect(r.X0, r.Z0, r.X0 + depth, r.Z1),
    };

    /// <summary>
    /// Gives the two sides at right angles to the back: west and east for a back on 'N' or 'S',
    /// otherwise south and north.
    /// </summary>
    private static IEnumerable<Rect> Ends(Rect r, char back, float width) => back is 'N' or 'S'
        ? [Side(r, 'W', width), Side(r, 'E', width)]
        : [Side(r, 'S', width), Side(r, 'N', width)];

    /// <summary>
    /// Unknown characters give 'E', in keeping with Side, which treats them as west.
    /// </summary>
    private static char Opposite(char side) => side switch { 'N' => 'S', 'S' => 'N', 'E' => 'W', _ => 'E' };
}

/*
 * Turns a property plan into the flat arrays that RenderScene searches. Build feeds the plan's
 * parts to a Builder, which collects materials, boxes, slabs and rooms in growing lists and links
 * them by index; Build then sorts the slabs by height and copies the lists into the scene. Indoor
 * floors become separate wall pieces round their openings, while the exterior view gets the own
 * building as one closed box whose windows are passed on as FacadeHoles. Order matters: plaster
 * must be the first material, and rooms must be registered before fixtures and stairs look them
 * up.
 */
using System.Numerics;
using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Rendering;

/// <summary>
/// Builds the render scene of one floor from a property plan. An indoor floor sees every indoor floor of the
/// property (so stairwells show the storey below) and the surroundings through its windows; the exterior floor
/// sees the buildings from outside.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Half the thickness of an inner wall; every room builds its own half.</summary>
    public const float WALL = 0.06f;

    /// <summary>Extra thickness of outside walls, outwards from the footprint line.</summary>
    public const float OUTER_WALL = 0.22f;

    private static readonly Surface Plaster = new(SurfaceKind.Ceiling, Surface.Rgb(238, 236, 230));
    private static readonly Surface FrameWhite = new(SurfaceKind.Gloss, Surface.Rgb(240, 240, 236));
    private static readonly Surface LampGlow = new(SurfaceKind.Lamp, new Vector3(3.2f, 2.9f, 2.3f));
    private static readonly Surface DoorPanel = new(SurfaceKind.Wood, Surface.Rgb(96, 50, 34));
    private static readonly Surface Trunk = new(SurfaceKind.Bark, Surface.Rgb(92, 70, 52));

    public static RenderScene Build(PropertyPlan plan, FloorPlan floor)
    {
        var b = new Builder(plan);
        // RenderScene.Intersect uses a literal 0 for that case, so no other material may be
        // registered before this one.
        b.Material(Plaster); // index 0: what the far side of a slab shows

        Building? own = plan.Buildings.FirstOrDefault(x => x.IsOwn);
        // The closed shell is built only for the exterior view; indoors it would block the view
        // through the windows.
        if (floor.IsExterior)
        {
            if (own is not null)
            {
                b.OwnBuilding(own);
            }
        }
        else
        {
            foreach (FloorPlan? f in plan.Floors.Where(x => !x.IsExterior))
            {
                b.IndoorFloor(f, own);
            }
        }

        foreach (FloorPlan f in plan.Floors)
        {
            // Outdoor furniture is taken from all floors, whichever floor is being built, so it
            // also shows through indoor windows.
            foreach (RoomPlan? room in f.Rooms.Where(r => r.IsOutdoor))
            {
                foreach (Block block in room.Furniture)
                {
                    b.Box(block, -1);
                }
            }
        }

        foreach (Block block in plan.Surroundings)
        {
            b.Box(block, -1);
        }

        foreach (Building? building in plan.Buildings.Where(x => !x.IsOwn))
        {
            b.Neighbour(building);
        }

        foreach (Tree tree in plan.Trees)
        {
            b.Tree(tree);
        }

        // Compares heights exactly, so floors with the same BaseHeight share their discs, and
        // DiscLevel below is that same height.
        Disc[] discs = plan.Points
            .Where(p => p.Floor.BaseHeight == floor.BaseHeight)
            .Select(p => new Disc(p.X, p.Floor.BaseHeight, p.Z,
                new Vector3(ToneMap.ToLinear(p.DiscColour.R), ToneMap.ToLinear(p.DiscColour.G), ToneMap.ToLinear(p.DiscColour.B))))
            .ToArray();

        int ground = b.Material(plan.Ground);
        (Slab Slab, Rect Hole)[] slabs = b.Slabs.OrderBy(x => x.Slab.Y).ToArray();
        var levels = new List<(float, int, int)>();
        for (int i = 0; i < slabs.Length;)
        {
            int j = i;
            // Groups equal heights, which are neighbours after the sort: 0, 0, 2.6 gives the
            // levels (0, start 0, count 2) and (2.6, start 2, count 1).
            while (j < slabs.Length && slabs[j].Slab.Y == slabs[i].Slab.Y)
            {
                j++;
            }

            levels.Add((slabs[i].Slab.Y, i, j - i));
            i = j;
        }
        (Rect Area, int)[] pavings = plan.Pavings.Select(p => (p.Area, b.Material(p.Surface))).ToArray();
        // The material list is copied here, so each call to Material must come earlier; ToArray
        // above makes the pavings query run in time.
        return new RenderScene
        {
            Boxes = new Bvh(b.Boxes),
            Slabs = [.. slabs.Select(s => s.Slab)],
            SlabHoles = [.. slabs.Select(s => s.Hole)],
            SlabLevels = [.. levels],
            Materials = [.. b.Materials],
            GroundMaterial = ground,
            Pavings = pavings,
            Discs = discs,
            DiscLevel = floor.BaseHeight,
            Rooms = [.. b.Rooms],
            FacadeHoles = own is null ? [] : FacadeHoles(plan, own),
            Seed = StableHash.Of(plan.Id, plan.Seed),
        };
    }

    private static FacadeHole[] FacadeHoles(PropertyPlan plan, Building own)
    {
        Rect fp = own.Footprint;
        var holes = new List<FacadeHole>();
        foreach (FloorPlan? f in plan.Floors.Where(x => !x.IsExterior))
        {
            foreach (Opening o in f.Openings)
            {
                // Openings in inner walls can't be seen from outside and are skipped.
                bool onEdge = o.AlongX ? Near(o.Line, fp.Z0) || Near(o.Line, fp.Z1) : Near(o.Line, fp.X0) || Near(o.Line, fp.X1);
                if (!onEdge)
                {
                    continue;
                }

                // Moves the opening from the footprint line to the outer wall face, where
                // OwnBuilding puts the side of its box: a line at Z0 = 0 becomes -0.22.
                float line = o.AlongX ? (Near(o.Line, fp.Z0) ? fp.Z0 - OUTER_WALL : fp.Z1 + OUTER_WALL)
                                      : (Near(o.Line, fp.X0) ? fp.X0 - OUTER_WALL : fp.X1 + OUTER_WALL);
                // Heights change from floor-relative to world: a Bottom of 0.9 on a floor at 3
                // becomes 3.9.
                holes.Add(new FacadeHole(o.AlongX, line, o.From, o.To, f.BaseHeight + o.Bottom, f.BaseHeight + o.Top, o.Kind == OpeningKind.ClosedDoor));
            }
        }
        return [.. holes];
    }

    /// <summary>
    /// Treats plan lines less than a millimetre apart as the same line, which absorbs float
    /// rounding.
    /// </summary>
    internal static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;

    /// <summary>
    /// The lists only grow while building, so an index returned by Material or Box keeps pointing
    /// at the same entry.
    /// </summary>
    private sealed class Builder(PropertyPlan plan)
    {
        private readonly Dictionary<Surface, int> materialIndex = [];
        /// <summary>
        /// Openings that already have their door panel or glazing bars; a wall between two rooms is
        /// visited once from each side, and this stops the second visit from building them again.
        /// </summary>
        private readonly HashSet<Opening> dressedOpenings = [];
        /// <summary>
        /// Maps a plan room to its place in Rooms, so that RoomAt can give later boxes the lighting
        /// of the room they stand in.
        /// </summary>
        private readonly Dictionary<RoomPlan, int> roomIndex = [];

        public List<Surface> Materials { get; } = [];
        public List<SceneBox> Boxes { get; } = [];
        public List<(Slab Slab, Rect Hole)> Slabs { get; } = [];
        public List<RoomShading> Rooms { get; } = [];

        /// <summary>
        /// Surfaces that compare equal share one index, which keeps the material list short.
        /// </summary>
        public int Material(Surface s)
        {
            if (!materialIndex.TryGetValue(s, out int i))
            {
                i = Materials.Count;
                Materials.Add(s);
                materialIndex[s] = i;
            }
            return i;
        }

        public int Box(Block block, int room)
        {
            Boxes.Add(new SceneBox(block.Min, block.Max, Material(block.Surface), room));
            return Boxes.Count - 1;
        }

        private void Box(Vector3 min, Vector3 max, Surface s, int room) => Box(new Block(min, max, s), room);

        public void IndoorFloor(FloorPlan floor, Building? own)
        {
            Rect? fp = own?.Footprint;
            // The storey above is needed for its holes, which must also be cut from this storey's
            // ceilings.
            FloorPlan? above = plan.Floors.FirstOrDefault(f => !f.IsExterior && Near(f.BaseHeight, floor.BaseHeight + FloorPlan.STOREY_HEIGHT));
            foreach (RoomPlan? room in floor.Rooms.Where(r => !r.IsOutdoor))
            {
                // The index is taken before the room is added at the end of this pass. It stays
                // right because nothing in between adds to Rooms.
                int ri = Rooms.Count;
                roomIndex[room] = ri;
                float y0 = floor.BaseHeight, y1 = floor.BaseHeight + room.CeilingHeight;
                Rect a = room.Area;
                var furniture = new List<int>();

                // The sign points from the wall line into the room: +1 on the lower edge, -1 on
                // the upper. Without an own building the last argument is false and the wall
                // counts as an inner one.
                Wall(floor, room, ri, true, a.Z0, a.X0, a.X1, +1, fp is { } f0 && Near(a.Z0, f0.Z0));
                Wall(floor, room, ri, true, a.Z1, a.X0, a.X1, -1, fp is { } f1 && Near(a.Z1, f1.Z1));
                Wall(floor, room, ri, false, a.X0, a.Z0, a.Z1, +1, fp is { } f2 && Near(a.X0, f2.X0));
                Wall(floor, room, ri, false, a.X1, a.Z0, a.Z1, -1, fp is { } f3 && Near(a.X1, f3.X1));

                // The floor takes its hole from this storey and the ceiling from the storey above,
                // so a stairwell is open from both sides.
                Slabs.Add((new Slab(a, y0, true, Material(room.FloorSurface), ri), HoleIn(floor.Holes, a)));
                Slabs.Add((new Slab(a, y1, false, Material(Plaster), ri), above is null ? Empty : HoleIn(above.Holes, a)));

                foreach (Block block in room.Furniture)
                {
                    int bi = Box(block, ri);
                    // Small parts (books, legs) are left out of shadow and contact-shade tests; their bodies cover them.
                    Vector3 size = block.Max - block.Min;
                    // Only the footprint is measured, so a flat rug two metres wide still counts,
                    // while a post 0.08 wide does not.
                    if (MathF.Min(size.X, size.Z) >= 0.1f)
                    {
                        furniture.Add(bi);
                    }
                }

                var lights = new List<SceneLight>();
                if (room.LampPower > 0)
                {
                    float cx = a.CentreX, cz = a.CentreZ;
                    Box(new Vector3(cx - 0.2f, y1 - 0.07f, cz - 0.2f), new Vector3(cx + 0.2f, y1 - 0.01f, cz + 0.2f), LampGlow, ri);
                    // The light sits 0.28 below the underside of the glowing box, so that box
                    // can't block it from points further down.
                    lights.Add(new SceneLight(new Vector3(cx, y1 - 0.35f, cz), new Vector3(1.35f, 1.12f, 0.82f) * (2.3f * room.LampPower), Vector3.Zero));
                }
                int windows = 0;
                foreach (Opening o in floor.Openings)
                {
                    // Daylight needs an opening on this room's edge and on the building's
                    // footprint; without an own building there is none.
                    if (fp is null || !OnRoomEdge(o, a, out Vector3 inward) || !OnFootprint(o, fp.Value))
                    {
                        continue;
                    }

                    // Doorways and windows let light in, closed doors don't.
                    if (o.Kind == OpeningKind.ClosedDoor)
                    {
                        continue;
                    }

                    // The count also brightens the ambient light below: three windows give a
                    // factor of 1.66, and from the fourth on it is capped at 1.7.
                    windows++;
                    float mid = (o.From + o.To) * 0.5f, my = y0 + (o.Bottom + o.Top) * 0.5f;
                    Vector3 pos = o.AlongX ? new Vector3(mid, my, o.Line) : new Vector3(o.Line, my, mid);
                    float area = (o.To - o.From) * (o.Top - o.Bottom);
                    // Strength grows with the opening's area: 1.5 by 1.2 metres gives 0.75 × 1.8 =
                    // 1.35. The light stands 0.35 inside the line, clear of the wall's inner face
                    // at 0.06 and the sill board, which ends at 0.11.
                    lights.Add(new SceneLight(pos + inward * 0.35f, new Vector3(0.85f, 0.97f, 1.15f) * (0.75f * area), inward));
                }

                Rooms.Add(new RoomShading
                {
                    InnerMin = new Vector3(a.X0 + WALL, y0, a.Z0 + WALL),
                    InnerMax = new Vector3(a.X1 - WALL, y1, a.Z1 - WALL),
                    FloorY = y0,
                    Ambient = new Vector3(0.27f, 0.26f, 0.245f) * MathF.Min(1f + 0.22f * windows, 1.7f),
                    Lights = [.. lights],
                    Furniture = [.. furniture],
                });
            }

            foreach (Block block in floor.Fixtures)
            {
                // The centre of the block decides its room. This must follow the room loop, which
                // fills the index that RoomAt reads.
                Box(block, RoomAt(floor, (block.Min.X + block.Max.X) / 2, (block.Min.Z + block.Max.Z) / 2));
            }

            foreach (StairFlight flight in floor.Stairs)
            {
                int ri = RoomAt(floor, flight.Footprint.CentreX, flight.Footprint.CentreZ);
                foreach (Block step in flight.Blocks(floor.BaseHeight, FloorPlan.STOREY_HEIGHT))
                {
                    Box(step, ri);
                }
            }
            foreach (Rect hole in floor.Holes)
            {
                // Close the gap between the ceiling below and this floor around the stairwell.
                FloorPlan? below = plan.Floors.FirstOrDefault(f => !f.IsExterior && Near(f.BaseHeight, floor.BaseHeight - FloorPlan.STOREY_HEIGHT));
                // Finds a room only if the storey below was built earlier, so plan.Floors has to
                // list lower storeys first; otherwise the lining gets -1.
                int ri = below is null ? -1 : RoomAt(below, hole.CentreX, hole.CentreZ);
                // Puts the bottom 2.6 above the floor of the storey below, whatever STOREY_HEIGHT
                // is.
                float top = floor.BaseHeight, bottom = top - (FloorPlan.STOREY_HEIGHT - 2.6f);
                // The four boards are 0.03 thick and lie inside the hole's edges.
                Box(new(hole.X0, bottom, hole.Z0), new(hole.X1, top, hole.Z0 + 0.03f), Plaster, ri);
                Box(new(hole.X0, bottom, hole.Z1 - 0.03f), new(hole.X1, top, hole.Z1), Plaster, ri);
                Box(new(hole.X0, bottom, hole.Z0), new(hole.X0 + 0.03f, top, hole.Z1), Plaster, ri);
                Box(new(hole.X1 - 0.03f, bottom, hole.Z0), new(hole.X1, top, hole.Z1), Plaster, ri);
            }
        }

        /// <summary>
        /// Returns the first built indoor room that contains the point, or -1, the code for outdoor
        /// shading.
        /// </summary>
        private int RoomAt(FloorPlan floor, float x, float z)
        {
            foreach (RoomPlan room in floor.Rooms)
            {
                if (!room.IsOutdoor && room.Area.Contains(x, z) && roomIndex.TryGetValue(room, out int i))
                {
                    return i;
                }
            }

            return -1;
        }

        /// <summary>
        /// A rectangle with no inside, for slabs without a hole; it keeps SlabHoles matched index
        /// for index with Slabs.
        /// </summary>
        private static readonly Rect Empty = new(0, 0, -1, -1);

        private static Rect HoleIn(IReadOnlyList<Rect> holes, Rect area)
        {
            foreach (Rect h in holes)
            {
                // A hole belongs to the room that contains its centre. A slab carries one hole, so
                // the first match wins.
                if (area.Contains(h.CentreX, h.CentreZ))
                {
                    return h;
                }
            }

            return Empty;
        }

        private static bool OnRoomEdge(Opening o, Rect a, out Vector3 inward)
        {
            // The zero vector also serves as the result for no match, which the last line tests.
            inward = Vector3.Zero;
            if (o.AlongX)
            {
                // Touching ends don't count as overlap: an opening from 2 to 3 is not on a room
                // that starts at 3.
                if (o.To <= a.X0 || o.From >= a.X1)
                {
                    return false;
                }

                if (Near(o.Line, a.Z0))
                {
                    inward = Vector3.UnitZ;
                }
                else if (Near(o.Line, a.Z1))
                {
                    inward = -Vector3.UnitZ;
                }
            }
            else
            {
                if (o.To <= a.Z0 || o.From >= a.Z1)
                {
                    return false;
                }

                if (Near(o.Line, a.X0))
                {
                    inward = Vector3.UnitX;
                }
                else if (Near(o.Line, a.X1))
                {
                    inward = -Vector3.UnitX;
                }
            }
            return inward != Vector3.Zero;
        }

        private static bool OnFootprint(Opening o, Rect fp) =>
            o.AlongX ? Near(o.Line, fp.Z0) || Near(o.Line, fp.Z1) : Near(o.Line, fp.X0) || Near(o.Line, fp.X1);

        /// <summary>One side of a room: solid pieces between openings, lintels over them and sills under windows.</summary>
        private void Wall(FloorPlan floor, RoomPlan room, int ri, bool alongX, float line, float a, float b, int inward, bool outside)
        {
            float y0 = floor.BaseHeight, h = room.CeilingHeight;
            float inner = line + inward * WALL;
            float outer = line - inward * (outside ? OUTER_WALL : 0f);
            float c0 = MathF.Min(inner, outer), c1 = MathF.Max(inner, outer);
            Surface wall = room.WallSurface;

            void Piece(float from, float to, float bottom, float top, Surface s)
            {
                // Drops empty and negative pieces, so callers needn't check for an opening that
                // reaches the floor, the ceiling or the end of the wall.
                if (to - from < 1e-4f || top - bottom < 1e-4f)
                {
                    return;
                }

                if (alongX)
                {
                    Box(new Vector3(from, y0 + bottom, c0), new Vector3(to, y0 + top, c1), s, ri);
                }
                else
                {
                    Box(new Vector3(c0, y0 + bottom, from), new Vector3(c1, y0 + top, to), s, ri);
                }
            }

            // Like Piece, but the caller chooses the depth range across the wall, and no size is
            // checked.
            void Across(float from, float to, float bottom, float top, float q0, float q1, Surface s)
            {
                if (alongX)
                {
                    Box(new Vector3(from, y0 + bottom, q0), new Vector3(to, y0 + top, q1), s, ri);
                }
                else
                {
                    Box(new Vector3(q0, y0 + bottom, from), new Vector3(q1, y0 + top, to), s, ri);
                }
            }

            // The sweep below moves along the wall from a to b and relies on this order by From.
            var openings = floor.Openings
                .Where(o => o.AlongX == alongX && Near(o.Line, line) && o.From < b && o.To > a)
                .OrderBy(o => o.From)
                .ToList();
            float cursor = a;
            foreach (Opening? o in openings)
            {
                // Clips the opening to this room's side, so one that spans two rooms is cut in
                // both walls.
                float from = MathF.Max(o.From, a), to = MathF.Min(o.To, b);
                // For a wall from 0 to 4, 2.6 high, with a window from 1 to 2 between 0.9 and 2.1,
                // this adds 0 to 1 at full height, then the lintel from 2.1 to 2.6 and the part
                // under the sill up to 0.9.
                Piece(cursor, from, 0, h, wall);
                Piece(from, to, MathF.Min(o.Top, h), h, wall);
                Piece(from, to, 0, o.Bottom, wall);
                // The maximum keeps the cursor from moving back when a shorter opening lies inside
                // a longer one.
                cursor = MathF.Max(cursor, to);

                if (o.Kind == OpeningKind.Window)
                {
                    // Sill board on the room side.
                    float s0 = inner, s1 = inner + inward * 0.05f;
                    Across(from - 0.04f, to + 0.04f, o.Bottom - 0.03f, o.Bottom, MathF.Min(s0, s1), MathF.Max(s0, s1), FrameWhite);
                    // Tests outside first, so an inner wall doesn't mark the window as done. The
                    // bars use the unclipped width, since they are built once for the whole
                    // opening.
                    if (outside && dressedOpenings.Add(o))
                    {
                        // Glazing bars in the middle of the wall.
                        float m0 = line - inward * 0.1f - 0.02f, m1 = m0 + 0.04f;
                        float mid = (o.From + o.To) * 0.5f;
                        Across(mid - 0.02f, mid + 0.02f, o.Bottom, o.Top, m0, m1, FrameWhite);
                        float tr = o.Bottom + (o.Top - o.Bottom) * 0.62f;
                        Across(o.From, o.To, tr - 0.02f, tr + 0.02f, m0, m1, FrameWhite);
                    }
                }
                else if (o.Kind == OpeningKind.ClosedDoor && dressedOpenings.Add(o))
                {
                    // The panel is centred on the line and takes the lighting of the room that
                    // reaches this door first.
                    Across(o.From, o.To, 0, o.Top, line - 0.025f, line + 0.025f, DoorPanel);
                }
            }
            // Closes the rest of the side, or the whole of it when it has no openings.
            Piece(cursor, b, 0, h, wall);
        }

        public void OwnBuilding(Building own)
        {
            Rect fp = own.Footprint;
            // A negative inset grows the footprint, which puts the walls on the lines FacadeHoles
            // works out.
            Rect outer = fp.Inset(-OUTER_WALL);
            Box(new Vector3(outer.X0, 0, outer.Z0), new Vector3(outer.X1, own.Height, outer.Z1), own.Walls, RenderScene.OWN_FACADE);
            Roof(outer, own.Height, own.Roof, own.Walls);
        }

        public void Neighbour(Building building)
        {
            Rect fp = building.Footprint;
            Box(new Vector3(fp.X0, 0, fp.Z0), new Vector3(fp.X1, building.Height, fp.Z1), building.Walls, RenderScene.NEIGHBOUR_FACADE);
            Roof(fp, building.Height, building.Roof, building.Walls);
        }

        /// <summary>A gable roof over the footprint, its ridge along the longer side, eaves overhanging the walls.</summary>
        private void Roof(Rect fp, float height, Surface roof, Surface walls)
        {
            const float eaves = 0.35f;
            // A square footprint gets its ridge along x.
            bool ridgeX = fp.Width >= fp.Depth;
            float span = ridgeX ? fp.Depth : fp.Width;
            // The rise follows the span without the eaves: 8 metres gives 2.88. The slopes start
            // at the eaves' edges, so they are slightly flatter than that ratio suggests.
            float rise = span * 0.36f;
            Vector3 min = ridgeX ? new Vector3(fp.X0, height, fp.Z0 - eaves) : new Vector3(fp.X0 - eaves, height, fp.Z0);
            Vector3 max = ridgeX ? new Vector3(fp.X1, height + rise, fp.Z1 + eaves) : new Vector3(fp.X1 + eaves, height + rise, fp.Z1);
            Boxes.Add(new SceneBox(min, max, Material(roof), -1, ridgeX ? Shape.RidgeX : Shape.RidgeZ, Material(walls)));
        }

        public void Tree(Tree tree)
        {
            // Ends the trunk inside the crown so that its flat top is hidden: a crown centred at 4
            // with radius 1.5 starts at 2.5, and the trunk reaches 3.4.
            float trunkTop = tree.CrownHeight - tree.CrownRadius * 0.4f;
            Box(new Vector3(tree.X - 0.14f, 0, tree.Z - 0.14f), new Vector3(tree.X + 0.14f, trunkTop, tree.Z + 0.14f), Trunk, -1);
            var leaves = new Surface(SurfaceKind.Foliage, tree.Leaves, tree.Leaves * 1.9f);
            int m = Material(leaves);
            Boxes.Add(SceneBox.Sphere(new Vector3(tree.X, tree.CrownHeight, tree.Z), tree.CrownRadius, m));
            // A smaller second sphere, offset by about two thirds of the radius, overlaps the
            // first and breaks the round outline; its top is 1.15 radii above the crown's centre.
            Boxes.Add(SceneBox.Sphere(new Vector3(tree.X + tree.CrownRadius * 0.45f, tree.CrownHeight + tree.CrownRadius * 0.45f, tree.Z - tree.CrownRadius * 0.2f), tree.CrownRadius * 0.7f, m));
        }
    }
}

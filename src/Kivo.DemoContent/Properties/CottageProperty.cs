/*
 * Builds the complete plan of a two-storey cottage with a front garden, from which its documents
 * and pictures are made. Create works from the outside in: plan and building shell, floors, rooms,
 * capture points, then furniture and openings, and lastly the surroundings, portals and cover
 * view. Rooms must exist before their points, and points before the portals that lead to them. The
 * coordinates are world metres shared by all these steps, so walls, doors, stairs and garden path
 * line up only because their numbers agree.
 */
using System.Numerics;
using Kivo.DemoContent.Plans;
using static Kivo.DemoContent.Plans.Furnish;

namespace Kivo.DemoContent.Properties;

/// <summary>
/// An older cottage published only in the floor-connected form: one capture point per room, rooms on two
/// storeys told apart by their heights, most room types left for the name to imply.
/// </summary>
public static class CottageProperty
{
    public const string ID = "demo-cottage";

    /// <summary>
    /// The seed reaches only the plan's Seed, which drives textures and photosphere headings; the
    /// layout is the same for each seed.
    /// </summary>
    public static PropertyPlan Create(int seed)
    {
        // Document version 1 selects the floor-connected form. The facts are all strings passed by
        // position, so two swapped values would still compile.
        var plan = new PropertyPlan(ID, 1, false,
            new PropertyFacts("£395,000", "Rose Cottage, The Green, Little Ashbury, AB7 8JK",
                "A charming Victorian cottage on the village green with a farmhouse kitchen, a cosy snug with a stove, and two rooms upstairs under the eaves.",
                "960", "4420", "1", "1", "For Sale"),
            new AgentBrand("Greenfield Homes", "GH", new Vector3(0.08f, 0.3f, 0.1f), "greenfield-homes-logo.png"))
        { Seed = seed };
        // The footprint equals the area tiled by the rooms of each storey, 8 by 5 m; change them
        // together.
        plan.AddBuilding(new Building(new Rect(0, 0, 8, 5), 2 * FloorPlan.STOREY_HEIGHT, Palette.CreamRender, Palette.ClayRoof, true));
        FloorPlan ground = plan.AddFloor(0, 0);
        FloorPlan upper = plan.AddFloor(1, 1);
        // Number -1 tells the garden apart from the ground floor, while both are given level 0.
        FloorPlan outside = plan.AddFloor(-1, 0, isExterior: true);

        // Rooms on a storey meet at x = 4 and x = 5.8, and the inner doors below are cut on those
        // same lines. Moving a shared edge means moving both rooms and the door.
        RoomPlan kitchen = ground.AddRoom("kitchen", "Kitchen/Reception", null, new Rect(0, 0, 4, 5), Palette.Terracotta, Palette.Ochre);
        RoomPlan hall = ground.AddRoom("hall", "Hall", null, new Rect(4, 0, 5.8f, 5), Palette.Terracotta, Palette.Magnolia, lamp: 0.8f);
        RoomPlan snug = ground.AddRoom("snug", "Snug", "ENTERTAINMENT_ROOM", new Rect(5.8f, 0, 8, 5), Palette.Walnut, Palette.Sage);
        RoomPlan bedroom = upper.AddRoom("bedroom", "Bedroom", null, new Rect(0, 0, 4, 5), Palette.BeigeCarpet, Palette.Blush);
        // The result is dropped because the landing gets no capture point or furniture; its stair
        // rail is added to the floor instead.
        upper.AddRoom("landing", "Landing", null, new Rect(4, 0, 5.8f, 5), Palette.BeigeCarpet, Palette.Magnolia, lamp: 0.7f);
        RoomPlan bathroom = upper.AddRoom("bathroom", "Bathroom", null, new Rect(5.8f, 0, 8, 5), Palette.StoneTiles, Palette.BathroomTiles, lamp: 0.8f);
        RoomPlan front = outside.AddRoom("exterior", "Exterior", null, new Rect(-4, -7, 12, 0), Palette.Lawn, Palette.Lawn, outdoor: true);

        // AddPoint throws if the position is outside the room. Call order matters too: it hands
        // out photosphere ids (kitchen 1001, hall 1002, up to the garden's 1006) and disc colours,
        // so reordering these lines changes both.
        kitchen.AddPoint(2.2f, 2.3f);
        CapturePoint hallPoint = hall.AddPoint(4.45f, 4.4f);
        snug.AddPoint(6.6f, 4.3f);
        CapturePoint bedroomPoint = bedroom.AddPoint(2.3f, 2.0f);
        bathroom.AddPoint(6.8f, 2.6f);
        front.AddPoint(3.5f, -3.8f);

        kitchen.Add(KitchenRun(new Rect(0.06f, 0.4f, 0.66f, 4.6f), 'W', Palette.GreenUnits));
        kitchen.Add(Table(new Rect(1.8f, 3.2f, 3.3f, 4.2f), 0.76f, Palette.OakWood));
        kitchen.Add(Chair(2.2f, 4.55f, 'N', Palette.OakWood));
        kitchen.Add(Chair(2.9f, 4.55f, 'N', Palette.OakWood));
        ground.Window(1.2f, 0, 2.8f, 0);
        ground.Window(1.4f, 5, 2.8f, 5, sill: 1.0f);
        ground.Door(4, 3.2f, 4, 4.0f);

        // The footprint is 3.0 m deep, so 15 steps give a going of 0.2 m each. With ClimbsSouth
        // false the flight starts at z = 0.9 and reaches the upper floor at z = 3.9.
        ground.AddStairs(new StairFlight(new Rect(4.9f, 0.9f, 5.74f, 3.9f), false, 15, new Surface(SurfaceKind.Wood, Surface.Rgb(120, 80, 50))));
        ground.Door(4.2f, 0, 4.8f, 0, OpeningKind.ClosedDoor);
        ground.Door(5.8f, 4.1f, 5.8f, 4.9f);

        snug.Add(Sofa(new Rect(7.2f, 1.2f, 7.94f, 3.4f), 'E', Palette.Throw));
        snug.Add(Sofa(new Rect(7.2f, 3.6f, 7.94f, 4.9f), 'E', Palette.Mustard));
        snug.Add(Cabinet(new Rect(6.3f, 0.06f, 7.4f, 0.5f), 0.9f, Palette.Black, Palette.DarkWood));
        snug.Add(Rug(new Rect(6.0f, 2.7f, 7.1f, 3.8f), Palette.Rug));
        ground.Window(6.3f, 0, 7.5f, 0);
        ground.Window(8, 1.5f, 8, 3.0f);

        bedroom.Add(Bed(new Rect(0.06f, 2.8f, 1.9f, 4.4f), 'W', Palette.Linen, Palette.OakWood));
        bedroom.Add(Wardrobe(new Rect(2.8f, 4.36f, 3.94f, 4.94f), Palette.OakWood));
        upper.Window(1.4f, 0, 2.6f, 0);
        upper.Door(4, 4.0f, 4, 4.8f);
        // Repeats the stair footprint exactly; if the flight moves, this hole must move with it or
        // the stairs meet a solid floor.
        upper.AddHole(new Rect(4.9f, 0.9f, 5.74f, 3.9f));
        var rail = new Surface(SurfaceKind.Wood, Surface.Rgb(120, 80, 50));
        // The rails guard the west and south edges of the hole. The north edge at z = 3.9 stays
        // open because the stairs arrive there.
        upper.AddFixture(Box(4.87f, 0, 0.9f, 4.92f, 0.95f, 3.9f, rail), Box(4.9f, 0, 0.87f, 5.74f, 0.95f, 0.92f, rail));

        bathroom.Add(Bath(new Rect(7.2f, 0.3f, 7.94f, 2.0f)));
        bathroom.Add(Basin(new Rect(6.2f, 4.4f, 6.9f, 4.94f)));
        bathroom.Add(Toilet(7.6f, 4.2f, 'E'));
        upper.Window(6.4f, 0, 7.2f, 0, sill: 1.1f);
        upper.Door(5.8f, 4.1f, 5.8f, 4.9f);

        // The path runs to the front door (x 4.2 to 4.8), and the two hedges below leave the same
        // gap from x = 4 to 5.
        plan.AddPaving(new Rect(4.0f, -7, 5.0f, 0), Palette.Paving);
        plan.AddPaving(new Rect(-60, -12, 60, -8), Palette.Tarmac);
        plan.AddSurroundings(
            Box(-4, 0, -7.4f, 4.0f, 0.9f, -7.0f, Palette.Hedge),
            Box(5.0f, 0, -7.4f, 12, 0.9f, -7.0f, Palette.Hedge));
        plan.AddTree(new Tree(-2.5f, -4, 4.0f, 1.8f, Surface.Rgb(60, 104, 36)));
        plan.AddTree(new Tree(10.5f, 3, 4.6f, 2.2f, Surface.Rgb(52, 96, 40)));
        plan.AddTree(new Tree(3, 12, 5.2f, 2.6f, Surface.Rgb(56, 98, 40)));
        plan.AddBuilding(new Building(new Rect(-12, 0, -4, 5), 5.5f, Palette.CreamRender, Palette.ClayRoof, false));
        plan.AddBuilding(new Building(new Rect(-10, -26, 6, -16), 6.5f, Palette.YellowBrick, Palette.Slate, false));

        // Version-1 documents have no doorways between rooms; every room of a storey sees every other.
        plan.Portal("Upstairs", 0, 5.3f, 2.6f, bedroomPoint, null);
        // Both portals lie within the stair footprint, one per level, and each leads to a point on
        // the other storey.
        plan.Portal("Downstairs", 1, 5.3f, 2.2f, hallPoint, null);

        // The eye stands over the tarmac strip, beyond the hedge, on the garden side of the house.
        plan.Cover = new CameraView(outside, new Vector3(4.6f, 1.7f, -11.5f), -4, 11, 66);
        return plan;
    }
}

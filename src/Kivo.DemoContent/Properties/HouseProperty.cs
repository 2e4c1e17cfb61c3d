/*
 * Builds a PropertyPlan for a two-storey house whose footprint covers x 0 to 10 and z 0 to 8;
 * rooms, furniture, gardens and neighbours share those axes. Create makes the plan and its floors,
 * fills them with rooms, capture points, furniture and openings, adds the surroundings, and last
 * joins rooms with links and portals. Links and portals come last because they take the RoomPlan
 * and CapturePoint objects that earlier calls return. Openings and links repeat the same positions
 * as separate literals, so moving a wall means changing the room rectangles, the door and the link
 * together.
 */
using System.Numerics;
using Kivo.DemoContent.Plans;
using static Kivo.DemoContent.Plans.Furnish;

namespace Kivo.DemoContent.Properties;

/// <summary>
/// A detached two-storey house with front and back gardens: ten rooms over two floors, an exterior floor,
/// stairs with portals both ways, and two bedrooms sharing the name "Bedroom".
/// </summary>
public static class HouseProperty
{
    public const string ID = "demo-house";

    public static PropertyPlan Create(int seed)
    {
        var plan = new PropertyPlan(ID, 2, false,
            new PropertyFacts("£675,000", "14 Orchard Lane, Ashbury, AB1 2CD",
                "A bright detached family house with an open-plan kitchen and dining room opening onto a sunny patio and a long lawned garden. Four bedrooms, a master suite with dressing room, and a study.",
                "1830", "3960", "4", "2", "For Sale"),
            new AgentBrand("Harbour & Vale", "HV", new Vector3(0.05f, 0.22f, 0.32f), "harbour-vale-logo.png"))
        { Seed = seed };
        // The footprint must match the outer edge of the rooms below, and the height is two
        // storeys because rooms are placed on two levels. The final true marks the property's own
        // building; the neighbours further down pass false.
        plan.AddBuilding(new Building(new Rect(0, 0, 10, 8), 2 * FloorPlan.STOREY_HEIGHT, Palette.Brick, Palette.Slate, true));

        FloorPlan ground = plan.AddFloor(0, 0);
        FloorPlan upper = plan.AddFloor(1, 1);
        // The gardens and patio get a floor of their own, so outdoor rooms stay out of the ground
        // and upper plans while sharing their coordinates.
        FloorPlan outside = plan.AddFloor(-1, 0, isExterior: true);

        // Ground floor.
        RoomPlan living = ground.AddRoom("living", "Living Room", "RECEPTION", new Rect(0, 0, 4.2f, 4.6f), Palette.Oak, Palette.Sage);
        // The six ground-floor rectangles tile the footprint with no gap or overlap: their areas
        // 19.32 + 9.2 + 3.24 + 10.64 + 3.6 + 34 add up to 80, which is 10 by 8. Neighbours share
        // an edge value, such as x = 4.2 for living room and hall, so resizing one room means
        // resizing the room beside it.
        RoomPlan hall = ground.AddRoom("hall", "Hall", "HALL", new Rect(4.2f, 0, 6.2f, 4.6f), Palette.Walnut, Palette.Magnolia, lamp: 0.8f);
        RoomPlan wc = ground.AddRoom("wc", "W.C.", "W_C", new Rect(6.2f, 0, 8, 1.8f), Palette.SlateTiles, Palette.BathroomTiles, lamp: 0.6f);
        RoomPlan study = ground.AddRoom("study", "Study", "STUDY", new Rect(6.2f, 1.8f, 10, 4.6f), Palette.Walnut, Palette.DuckEgg);
        RoomPlan utility = ground.AddRoom("utility", "Utility Room", "UTILITY_ROOM", new Rect(8, 0, 10, 1.8f), Palette.Terracotta, Palette.White, lamp: 0.6f);
        RoomPlan kitchen = ground.AddRoom("kitchen", "Kitchen/Dining Room", "KITCHEN_DINING_ROOM", new Rect(0, 4.6f, 10, 8), Palette.StoneTiles, Palette.KitchenTiles, lamp: 1.7f);

        // Points are picked to stand clear of the furniture added below. The kitchen point at
        // (5.0, 6.4), for example, lies between the table, which ends at x 2.6, and the island,
        // which starts at x 6.9.
        living.AddPoint(1.4f, 1.6f);
        living.AddPoint(2.9f, 3.3f);
        // Kept in a variable because the Downstairs portal at the end lands on this point.
        CapturePoint hallFront = hall.AddPoint(4.75f, 0.9f);
        hall.AddPoint(4.75f, 3.4f);
        wc.AddPoint(7.2f, 0.8f);
        study.AddPoint(7.6f, 3.0f);
        utility.AddPoint(8.7f, 0.8f);
        kitchen.AddPoint(1.6f, 5.5f);
        kitchen.AddPoint(5.0f, 6.4f);
        kitchen.AddPoint(8.4f, 6.4f);

        // The letter agrees with the side the piece has its back to: this sofa by x = 0 takes W,
        // and the one by z = 0 takes S. So S is the low-z side and N the high-z side.
        living.Add(Sofa(new Rect(0.1f, 1.3f, 0.95f, 3.5f), 'W', Palette.SofaBlue));
        living.Add(Table(new Rect(1.55f, 2.05f, 2.25f, 2.85f), 0.42f, Palette.OakWood));
        living.Add(Rug(new Rect(1.35f, 1.95f, 2.45f, 3.0f), Palette.Rug));
        living.Add(Television(new Rect(3.7f, 0.8f, 4.14f, 2.4f), 'E'));
        living.Add(Bookcase(new Rect(0.3f, 4.2f, 1.9f, 4.54f), 2.0f, Palette.DarkWood));
        living.Add(Sofa(new Rect(2.6f, 0.12f, 3.4f, 0.9f), 'S', Palette.Mustard));
        // Openings are given as two end points on a wall line, so one coordinate stays the same in
        // both, here z = 0. They belong to the floor and not to a room, since a door serves the
        // rooms on both sides.
        ground.Window(1.0f, 0, 2.4f, 0, sill: 0.95f, head: 2.2f);
        ground.Window(0, 1.5f, 0, 3.1f);
        // Spans z 2.9 to 3.8 on the shared wall x = 4.2; the midpoint, 3.35, is the position used
        // again when living room and hall are linked.
        ground.Door(4.2f, 2.9f, 4.2f, 3.8f);
        ground.Door(2.9f, 4.6f, 3.8f, 4.6f);

        // The upper floor's hole and both portal positions depend on this rectangle, so the flight
        // cannot be moved alone.
        ground.AddStairs(new StairFlight(new Rect(5.3f, 0.9f, 6.14f, 3.9f), false, 15, new Surface(SurfaceKind.Wood, Surface.Rgb(150, 104, 66))));
        hall.Add(Cabinet(new Rect(4.26f, 1.5f, 4.6f, 2.4f), 0.8f, Palette.WhiteGloss, Palette.OakWood));
        // The front door is the one opening here drawn as a closed door, yet the hall is still
        // linked to the front garden at its midpoint, x 4.85.
        ground.Door(4.45f, 0, 5.25f, 0, OpeningKind.ClosedDoor);
        ground.Door(4.35f, 4.6f, 5.15f, 4.6f);
        ground.Door(6.2f, 0.1f, 6.2f, 0.85f);

        wc.Add(Toilet(7.62f, 1.45f, 'E'));
        wc.Add(Basin(new Rect(6.35f, 1.3f, 6.9f, 1.74f)));
        ground.Window(7.0f, 0, 7.6f, 0, sill: 1.3f, head: 2.0f);

        study.Add(Desk(new Rect(9.3f, 2.3f, 9.94f, 3.6f), 'E', Palette.OakWood));
        study.Add(Chair(9.0f, 2.95f, 'W', Palette.Black));
        study.Add(Bookcase(new Rect(6.5f, 4.2f, 8.2f, 4.54f), 2.1f, Palette.OakWood));
        ground.Window(10, 2.4f, 10, 3.8f);
        ground.Door(8.5f, 4.6f, 9.3f, 4.6f);
        ground.Door(8.4f, 1.8f, 9.2f, 1.8f);

        utility.Add(KitchenRun(new Rect(9.4f, 0.06f, 9.94f, 1.74f), 'E', Palette.GreenUnits));
        ground.Window(8.5f, 0, 9.3f, 0, sill: 1.0f);

        // This run stands under the window at x 7.4 to 9.0 in the z = 8 wall and turns cupboards
        // off; the other runs keep the default.
        kitchen.Add(KitchenRun(new Rect(6.8f, 7.36f, 9.94f, 7.94f), 'N', Palette.GreenUnits, cupboards: false));
        kitchen.Add(KitchenRun(new Rect(9.36f, 4.9f, 9.94f, 6.8f), 'E', Palette.GreenUnits));
        kitchen.Add(Cabinet(new Rect(6.9f, 5.1f, 8.9f, 5.65f), 0.92f, Palette.GreenUnits, Palette.Worktop));
        kitchen.Add(Table(new Rect(0.8f, 6.3f, 2.6f, 7.3f), 0.75f, Palette.OakWood));
        // For a chair the letter is the side facing away from the table: this one sits west of the
        // table's edge at x 0.8.
        kitchen.Add(Chair(0.45f, 6.8f, 'W', Palette.DarkWood));
        kitchen.Add(Chair(2.95f, 6.8f, 'E', Palette.DarkWood));
        kitchen.Add(Chair(1.3f, 7.62f, 'N', Palette.DarkWood));
        kitchen.Add(Chair(2.1f, 7.62f, 'N', Palette.DarkWood));
        ground.Door(4.2f, 8, 5.8f, 8);
        ground.Window(1.0f, 8, 2.4f, 8);
        ground.Window(7.4f, 8, 9.0f, 8, sill: 1.05f);
        ground.Window(0, 5.6f, 0, 7.0f);

        // First floor.
        RoomPlan landing = upper.AddRoom("landing", "Landing", "STAIRS", new Rect(4.2f, 0, 6.2f, 4.6f), Palette.BeigeCarpet, Palette.Magnolia, lamp: 0.8f);
        // The upper rooms tile the same 10 by 8 footprint with their own layout. The landing
        // repeats the hall's rectangle exactly, which keeps the stairwell inside both rooms.
        RoomPlan master = upper.AddRoom("master", "Master Bedroom", "MASTER_BEDROOM", new Rect(0, 0, 4.2f, 4.6f), Palette.BeigeCarpet, Palette.Blush);
        RoomPlan ensuite = upper.AddRoom("ensuite", "En-suite", "MASTER_ENSUITE", new Rect(0, 4.6f, 2, 8), Palette.SlateTiles, Palette.BathroomTiles, lamp: 0.7f);
        // Both plain bedrooms share a display name and type, so the ids bedroom-back and
        // bedroom-front are what tells them apart.
        RoomPlan back = upper.AddRoom("bedroom-back", "Bedroom", "BEDROOM", new Rect(2, 4.6f, 5.2f, 8), Palette.BeigeCarpet, Palette.DuckEgg);
        RoomPlan bath = upper.AddRoom("bathroom", "Bathroom", "BATHROOM", new Rect(5.2f, 4.6f, 7.2f, 8), Palette.StoneTiles, Palette.BathroomTiles, lamp: 0.7f);
        RoomPlan front = upper.AddRoom("bedroom-front", "Bedroom", "BEDROOM", new Rect(6.2f, 0, 10, 4.6f), Palette.GreyCarpet, Palette.Stone);
        RoomPlan dressing = upper.AddRoom("dressing", "Dressing Room", "DRESSING_ROOM", new Rect(7.2f, 4.6f, 10, 8), Palette.Ash, Palette.White, lamp: 0.8f);

        // Kept for the Upstairs portal, which lands here, just past the z = 3.9 end of the
        // stairwell.
        CapturePoint landingTop = landing.AddPoint(4.75f, 4.1f);
        landing.AddPoint(4.75f, 0.7f);
        master.AddPoint(1.3f, 1.2f);
        master.AddPoint(3.4f, 2.9f);
        ensuite.AddPoint(1.0f, 6.0f);
        back.AddPoint(3.2f, 5.4f);
        bath.AddPoint(6.2f, 5.9f);
        front.AddPoint(7.0f, 1.0f);
        front.AddPoint(7.3f, 3.6f);
        dressing.AddPoint(8.6f, 6.3f);

        // Same rectangle as the stair flight below; if the two differ, the steps run into the
        // upper floor or leave a gap beside them.
        upper.AddHole(new Rect(5.3f, 0.9f, 6.14f, 3.9f));
        var rail = new Surface(SurfaceKind.Gloss, Surface.Rgb(236, 236, 230));
        // Rails guard the hole's x = 5.3 side and its z = 0.9 end. The z = 3.9 end stays open as
        // the way onto the landing, and the remaining side lies by the wall at x = 6.2.
        upper.AddFixture(Box(5.27f, 0, 0.9f, 5.32f, 0.95f, 3.9f, rail), Box(5.3f, 0, 0.87f, 6.14f, 0.95f, 0.92f, rail));
        upper.Window(4.6f, 0, 5.6f, 0, sill: 1.0f);
        upper.Door(4.2f, 3.0f, 4.2f, 3.8f);
        upper.Door(6.2f, 0.1f, 6.2f, 0.85f);
        upper.Door(4.3f, 4.6f, 5.1f, 4.6f);
        upper.Door(5.35f, 4.6f, 6.1f, 4.6f);

        master.Add(Bed(new Rect(1.2f, 2.65f, 2.9f, 4.54f), 'N', Palette.Linen, Palette.DarkWood));
        // The two bedside cabinets leave 0.08 on either side of the bed, which spans x 1.2 to 2.9,
        // so they have to move with it.
        master.Add(Cabinet(new Rect(0.72f, 4.08f, 1.12f, 4.5f), 0.55f, Palette.DarkWood, Palette.DarkWood));
        master.Add(Cabinet(new Rect(2.98f, 4.08f, 3.38f, 4.5f), 0.55f, Palette.DarkWood, Palette.DarkWood));
        master.Add(Cabinet(new Rect(2.6f, 0.07f, 3.8f, 0.55f), 0.85f, Palette.WhiteGloss, Palette.OakWood));
        master.Add(Wardrobe(new Rect(0.06f, 0.2f, 0.66f, 1.1f), Palette.WhiteGloss));
        upper.Window(1.2f, 0, 2.4f, 0);
        upper.Window(0, 1.8f, 0, 3.0f);
        upper.Door(0.3f, 4.6f, 1.0f, 4.6f);

        ensuite.Add(Bath(new Rect(0.06f, 7.2f, 1.94f, 7.94f)));
        ensuite.Add(Basin(new Rect(1.46f, 5.0f, 1.94f, 5.7f)));
        ensuite.Add(Toilet(0.38f, 6.4f, 'W'));
        upper.Window(0.6f, 8, 1.4f, 8, sill: 1.2f);

        back.Add(Bed(new Rect(3.3f, 6.2f, 5.14f, 7.6f), 'E', Palette.Linen, Palette.PaleWood));
        back.Add(Desk(new Rect(2.06f, 6.3f, 2.66f, 7.4f), 'W', Palette.PaleWood));
        upper.Window(2.6f, 8, 4.2f, 8);

        bath.Add(Bath(new Rect(5.26f, 7.2f, 7.14f, 7.94f)));
        bath.Add(Basin(new Rect(6.66f, 5.0f, 7.14f, 5.6f)));
        bath.Add(Toilet(5.56f, 6.6f, 'W'));
        upper.Window(5.8f, 8, 6.6f, 8, sill: 1.2f);

        front.Add(Bed(new Rect(8.0f, 1.8f, 9.94f, 3.4f), 'E', Palette.Linen, Palette.OakWood));
        front.Add(Cabinet(new Rect(9.5f, 3.5f, 9.94f, 3.95f), 0.55f, Palette.OakWood, Palette.OakWood));
        front.Add(Rug(new Rect(7.7f, 1.6f, 8.0f, 3.6f), Palette.RugBlue));
        upper.Window(7.4f, 0, 9.2f, 0);
        upper.Window(10, 0.4f, 10, 1.4f);
        upper.Door(8.3f, 4.6f, 9.1f, 4.6f);

        dressing.Add(Wardrobe(new Rect(7.26f, 7.34f, 9.94f, 7.94f), Palette.WhiteGloss));
        dressing.Add(Cabinet(new Rect(7.6f, 5.4f, 8.2f, 6.6f), 0.9f, Palette.WhiteGloss, Palette.OakWood));
        upper.Window(10, 5.4f, 10, 6.6f);

        // Outside.
        RoomPlan frontGarden = outside.AddRoom("front-garden", "Front Garden", "FRONT_GARDEN", new Rect(-3, -7, 13, 0), Palette.Lawn, Palette.Lawn, outdoor: true);
        // The patio starts at the house's back wall, z = 8, and ends where the garden begins, z =
        // 11. Those shared edges are where the links between kitchen, patio and garden sit.
        RoomPlan patio = outside.AddRoom("patio", "Patio", "PATIO", new Rect(2.5f, 8, 7.5f, 11), Palette.Paving, Palette.Paving, outdoor: true);
        RoomPlan garden = outside.AddRoom("garden", "Garden", "GARDEN", new Rect(-3, 11, 13, 22), Palette.Lawn, Palette.Lawn, outdoor: true);
        frontGarden.AddPoint(5.0f, -3.6f);
        patio.AddPoint(4.6f, 9.5f);
        garden.AddPoint(3.0f, 14.5f);
        garden.AddPoint(8.0f, 17.6f);
        patio.Add(Table(new Rect(6.0f, 9.4f, 7.0f, 10.3f), 0.74f, Palette.Steel));
        patio.Add(Chair(6.5f, 9.0f, 'S', Palette.Steel));
        patio.Add(Chair(6.5f, 10.7f, 'N', Palette.Steel));

        // Covers exactly the patio room's rectangle, so the two must be changed together.
        plan.AddPaving(new Rect(2.5f, 8, 7.5f, 11), Palette.Paving);
        // This path and the gravel strip after it run from the house front to z = -7, and the
        // front hedges leave gaps at the same x ranges, 4.5 to 5.5 and 6.8 to 9.8.
        plan.AddPaving(new Rect(4.5f, -7, 5.5f, 0), Palette.Paving);
        plan.AddPaving(new Rect(6.8f, -7, 9.8f, 0), Palette.Gravel);
        // The street is built from three strips that meet without overlap, at z -13 and -8, and
        // reach far beyond the plot on both sides.
        plan.AddPaving(new Rect(-60, -13, 60, -8), Palette.Tarmac);
        plan.AddPaving(new Rect(-60, -8, 60, -7), Palette.Paving);
        plan.AddPaving(new Rect(-60, -18, 60, -13), Palette.Paving);
        plan.AddSurroundings(
            Box(-3, 0, -7.3f, 4.5f, 1.0f, -6.9f, Palette.Hedge),
            Box(5.5f, 0, -7.3f, 6.8f, 1.0f, -6.9f, Palette.Hedge),
            Box(9.8f, 0, -7.3f, 13, 1.0f, -6.9f, Palette.Hedge),
            Box(-3.1f, 0, -7, -2.95f, 1.8f, 22, Palette.Fence),
            Box(12.95f, 0, -7, 13.1f, 1.8f, 22, Palette.Fence),
            Box(-3.1f, 0, 21.95f, 13.1f, 1.8f, 22.1f, Palette.Fence),
            Box(-2.9f, 0, 12, -1.9f, 0.45f, 21.8f, Palette.Hedge),
            Box(10.5f, 0, 19.5f, 12.8f, 2.1f, 21.8f, new Surface(SurfaceKind.Wood, Surface.Rgb(110, 120, 100))));
        plan.AddTree(new Tree(0.5f, 19.5f, 4.2f, 1.9f, Surface.Rgb(52, 96, 40)));
        plan.AddTree(new Tree(11.2f, 14.5f, 3.6f, 1.5f, Surface.Rgb(60, 104, 36)));
        plan.AddTree(new Tree(-1.6f, -5.4f, 3.2f, 1.3f, Surface.Rgb(70, 110, 44)));
        // This tree and the next stand beyond the back fence at z = 22, as background rather than
        // garden planting.
        plan.AddTree(new Tree(6.5f, 27f, 6.0f, 3.0f, Surface.Rgb(48, 88, 38)));
        plan.AddTree(new Tree(-8f, 24f, 5.0f, 2.6f, Surface.Rgb(56, 98, 40)));
        plan.AddBuilding(new Building(new Rect(-15, -1, -6, 9), 6.2f, Palette.YellowBrick, Palette.Slate, false));
        plan.AddBuilding(new Building(new Rect(16, 0, 25, 9), 6.6f, Palette.Brick, Palette.ClayRoof, false));
        // The last two neighbours end at z = -18.5, behind the far pavement that stops at -18, so
        // they face the house across the street.
        plan.AddBuilding(new Building(new Rect(-12, -28, 2, -18.5f), 7.5f, Palette.CreamRender, Palette.Slate, false));
        plan.AddBuilding(new Building(new Rect(5, -28, 19, -18.5f), 7.0f, Palette.Brick, Palette.Slate, false));

        // Doorways between rooms, and the stairs.
        plan.Link(living, hall, 4.2f, 3.35f);
        // Each indoor link sits at the middle of a door added above: this door spans x 4.35 to
        // 5.15, which gives 4.75. A link placed off its door would lead through solid wall.
        plan.Link(hall, kitchen, 4.75f, 4.6f);
        plan.Link(living, kitchen, 3.35f, 4.6f);
        plan.Link(hall, wc, 6.2f, 0.48f);
        plan.Link(kitchen, study, 8.9f, 4.6f);
        // The utility room's only link, so it is reached through the study.
        plan.Link(study, utility, 8.8f, 1.8f);
        plan.Link(kitchen, patio, 5.0f, 8.0f);
        plan.Link(hall, frontGarden, 4.85f, 0);
        // No door exists here; the link lies on the open edge that patio and garden share.
        plan.Link(patio, garden, 4.6f, 11.0f);
        plan.Link(landing, master, 4.2f, 3.4f);
        plan.Link(landing, front, 6.2f, 0.48f);
        plan.Link(landing, back, 4.7f, 4.6f);
        plan.Link(landing, bath, 5.72f, 4.6f);
        plan.Link(master, ensuite, 0.65f, 4.6f);
        plan.Link(front, dressing, 8.7f, 4.6f);
        // The portals are the only connection between the upper rooms and the rest. Each takes the
        // point to arrive at and the room it is offered in: here from the hall to the landing. The
        // x of 5.72 is the middle of the flight, halfway between 5.3 and 6.14.
        plan.Portal("Upstairs", 0, 5.72f, 2.6f, landingTop, hall);
        plan.Portal("Downstairs", 1, 5.72f, 2.2f, hallFront, landing);

        // The cover is seen from the street: z = -10.5 lies within the tarmac strip.
        plan.Cover = new CameraView(outside, new Vector3(1.5f, 1.7f, -10.5f), 18, 9, 74);
        return plan;
    }
}

/*
 * Builds the complete plan of a single-floor flat and the street and park around it, from which
 * its documents and pictures are made. Create sets up the plan, shell and floor, then rooms and
 * capture points, then doors, furniture and windows, and finally the room links, surroundings and
 * cover view. With one storey there are no portals; movement between rooms is described by links
 * instead. Each link must agree with a doorway cut separately in the floor's walls, since neither
 * call creates the other.
 */
using System.Numerics;
using Kivo.DemoContent.Plans;
using static Kivo.DemoContent.Plans.Furnish;

namespace Kivo.DemoContent.Properties;

/// <summary>A fourth-floor flat of five rooms with a view over the park.</summary>
public static class FlatProperty
{
    public const string ID = "demo-flat";

    public static PropertyPlan Create(int seed)
    {
        // Document version 2 selects the scene-connected form.
        var plan = new PropertyPlan(ID, 2, false,
            new PropertyFacts("£1,650 pcm", "Flat 12, Meridian Court, 40 Park Road, Ashbury, AB3 4EF",
                "A light-filled one-bedroom flat on the fourth floor with an open-plan kitchen and reception room, a studio and views across the park.",
                "620", "2650", "1", "1", "To Let"),
            new AgentBrand("Citylets", "CL", new Vector3(0.55f, 0.08f, 0.18f), "citylets-logo.png"))
        { Seed = seed };
        plan.AddBuilding(new Building(new Rect(0, 0, 9, 6), 15, Palette.GreyRender, Palette.Slate, true));
        // With the ground level counted as 0, level 3 is the fourth storey, as the description
        // says.
        FloorPlan floor = plan.AddFloor(3, 3);

        // The five rooms tile the 9 by 6 m shell: three along z 0 to 3 and two along z 3 to 6.
        // Doors sit on the shared lines x = 3.6, 5.4, 6.5 and z = 3, so an edge cannot move alone.
        RoomPlan hall = floor.AddRoom("hall", "Hall", "HALL", new Rect(3.6f, 0, 5.4f, 3), Palette.Oak, Palette.White, lamp: 0.8f);
        RoomPlan bedroom = floor.AddRoom("bedroom", "Bedroom", "MASTER_BEDROOM", new Rect(0, 0, 3.6f, 3), Palette.GreyCarpet, Palette.DuckEgg);
        RoomPlan bathroom = floor.AddRoom("bathroom", "Bathroom", "BATHROOM", new Rect(5.4f, 0, 9, 3), Palette.SlateTiles, Palette.BathroomTiles, lamp: 0.7f);
        RoomPlan living = floor.AddRoom("kitchen-reception", "Kitchen/Reception", "KITCHEN_RECEPTION", new Rect(0, 3, 6.5f, 6), Palette.Oak, Palette.Magnolia, lamp: 1.5f);
        RoomPlan studio = floor.AddRoom("studio", "Studio", "STUDIO", new Rect(6.5f, 3, 9, 6), Palette.Ash, Palette.Ochre);

        hall.AddPoint(4.5f, 1.3f);
        bedroom.AddPoint(2.5f, 1.6f);
        bathroom.AddPoint(6.7f, 1.6f);
        // Two points in one room get the keys kitchen-reception-1 and kitchen-reception-2, in call
        // order. A link picks whichever is nearer its doorway.
        living.AddPoint(1.9f, 4.6f);
        living.AddPoint(4.9f, 4.3f);
        studio.AddPoint(7.4f, 4.5f);

        // The front door is closed and leads to no room of the plan, so it has no matching link
        // below.
        floor.Door(4.05f, 0, 4.95f, 0, OpeningKind.ClosedDoor);
        floor.Door(3.6f, 1.8f, 3.6f, 2.6f);
        floor.Door(4.1f, 3, 4.9f, 3);
        floor.Door(5.4f, 1.9f, 5.4f, 2.7f);
        floor.Door(6.5f, 3.3f, 6.5f, 4.1f);

        bedroom.Add(Bed(new Rect(0.06f, 0.7f, 1.7f, 2.5f), 'W', Palette.Linen, Palette.PaleWood));
        bedroom.Add(Wardrobe(new Rect(2.2f, 2.36f, 3.54f, 2.94f), Palette.WhiteGloss));
        floor.Window(1.0f, 0, 2.6f, 0);

        // Ends at z = 1.6, short of the bathroom doorway that starts at z = 1.9 in the same wall.
        hall.Add(Cabinet(new Rect(5.0f, 0.5f, 5.34f, 1.6f), 0.9f, Palette.WhiteGloss, Palette.PaleWood));

        bathroom.Add(Bath(new Rect(8.2f, 0.06f, 8.94f, 1.8f)));
        bathroom.Add(Basin(new Rect(5.8f, 0.06f, 6.5f, 0.5f)));
        bathroom.Add(Toilet(7.2f, 0.36f, 'S'));
        floor.Window(7.2f, 0, 7.9f, 0, sill: 1.25f);

        living.Add(KitchenRun(new Rect(0.06f, 3.2f, 0.66f, 5.8f), 'W', Palette.WhiteGloss));
        living.Add(Table(new Rect(1.4f, 3.25f, 2.4f, 4.0f), 0.75f, Palette.PaleWood));
        living.Add(Chair(1.05f, 3.62f, 'W', Palette.Mustard));
        living.Add(Chair(2.75f, 3.62f, 'E', Palette.Mustard));
        living.Add(Sofa(new Rect(3.3f, 5.15f, 5.5f, 5.94f), 'N', Palette.SofaGrey));
        living.Add(Table(new Rect(3.8f, 4.72f, 4.6f, 5.05f), 0.4f, Palette.DarkWood));
        // Starts at z = 4.2, just past the studio doorway, which ends at z = 4.1.
        living.Add(Television(new Rect(5.9f, 4.2f, 6.44f, 5.7f), 'E'));
        floor.Window(0.9f, 6, 2.6f, 6, sill: 0.6f, head: 2.3f);
        floor.Window(3.3f, 6, 5.7f, 6, sill: 0.3f, head: 2.3f);

        studio.Add(Desk(new Rect(8.3f, 4.0f, 8.94f, 5.4f), 'E', Palette.OakWood));
        studio.Add(Chair(8.0f, 4.7f, 'W', Palette.Black));
        studio.Add(Bookcase(new Rect(6.7f, 5.6f, 8.1f, 5.94f), 1.8f, Palette.PaleWood));
        floor.Window(7.0f, 6, 8.4f, 6);
        floor.Window(9, 3.4f, 9, 4.0f);

        // Each link sits at the middle of its doorway: this door spans z 1.8 to 2.6, giving 2.2.
        // Move the two together.
        plan.Link(bedroom, hall, 3.6f, 2.2f);
        // The living room's second point is used here: its squared distance to (4.5, 3) is 0.16 +
        // 1.69 = 1.85, against 9.32 for the first.
        plan.Link(hall, living, 4.5f, 3);
        plan.Link(hall, bathroom, 5.4f, 2.3f);
        plan.Link(living, studio, 6.5f, 3.7f);

        // The tarmac starts at z = 8, where the paving below ends. Beyond z = 14 the default lawn
        // shows, with the trees standing on it in view of the windows at z = 6.
        plan.AddPaving(new Rect(-60, 8, 60, 14), Palette.Tarmac);
        plan.AddPaving(new Rect(-60, -4, 60, 8), Palette.Paving);
        plan.AddTree(new Tree(-2, 20, 6, 3.2f, Surface.Rgb(52, 96, 40)));
        plan.AddTree(new Tree(6, 24, 7, 3.6f, Surface.Rgb(60, 104, 36)));
        plan.AddTree(new Tree(14, 19, 5.5f, 2.8f, Surface.Rgb(56, 100, 42)));
        plan.AddTree(new Tree(22, 27, 6.5f, 3.4f, Surface.Rgb(48, 90, 38)));
        plan.AddBuilding(new Building(new Rect(-24, -8, -6, 6), 18, Palette.YellowBrick, Palette.Slate, false));
        plan.AddBuilding(new Building(new Rect(15, -8, 32, 6), 15, Palette.Brick, Palette.Slate, false));
        plan.AddBuilding(new Building(new Rect(-30, 40, 40, 55), 24, Palette.CreamRender, Palette.Slate, false));
        plan.AddBuilding(new Building(new Rect(30, -40, 50, -10), 21, Palette.GreyRender, Palette.Slate, false));

        // Camera positions are in world height, so the floor's base height is added by hand;
        // furniture gets it from RoomPlan.Add. The eye is inside the kitchen and reception room,
        // 1.5 m above its floor.
        plan.Cover = new CameraView(floor, new Vector3(0.9f, floor.BaseHeight + 1.5f, 3.35f), 62, -6, 78);
        return plan;
    }
}

/*
 * Builds a PropertyPlan for a single-floor office whose rooms fill a footprint of x 0 to 14 and z
 * 0 to 9. Create sets up the plan and floor, then adds rooms, capture points, openings and
 * furniture, and after that the links, street and cover view. Links use the RoomPlan objects
 * returned earlier and repeat door positions as plain numbers, so a door and its link have to be
 * edited together. No outdoor room is created, so the links stay inside the suite.
 */
using System.Numerics;
using Kivo.DemoContent.Plans;
using static Kivo.DemoContent.Plans.Furnish;

namespace Kivo.DemoContent.Properties;

/// <summary>A ground-floor office suite: reception lobby, open-plan office, boardroom, kitchen, W.C. and store.</summary>
public static class OfficeProperty
{
    public const string ID = "demo-office";

    public static PropertyPlan Create(int seed)
    {
        var plan = new PropertyPlan(ID, 2, true,
            new PropertyFacts("£48,500 pa", "Unit 3, Riverside Works, Mill Street, Ashbury, AB5 6GH",
                "A self-contained ground-floor office suite with a reception lobby, an open-plan office for twelve, a boardroom, kitchen and storage. Close to the station.",
                "1350", "385", "0", "1", "To Let"),
            new AgentBrand("Keystone Commercial", "KC", new Vector3(0.62f, 0.3f, 0.02f), "keystone-commercial-logo.png"))
        { Seed = seed };
        // The building is 8.7 high although one floor is planned, as the suite occupies the ground
        // level of a taller block.
        plan.AddBuilding(new Building(new Rect(0, 0, 14, 9), 8.7f, Palette.Brick, Palette.Slate, true));
        FloorPlan floor = plan.AddFloor(0, 0);

        RoomPlan lobby = floor.AddRoom("lobby", "Lobby", "LOBBY", new Rect(0, 0, 5, 4), Palette.SlateTiles, Palette.White);
        // The six rooms tile the footprint exactly: 20 + 54 + 25 + 12 + 6 + 9 gives 126, which is
        // 14 by 9. Changing one edge therefore means changing the neighbour's as well.
        RoomPlan open = floor.AddRoom("open-plan", "Open Plan Office", "OTHER", new Rect(5, 0, 14, 6), Palette.GreyCarpet, Palette.White, lamp: 1.8f);
        // Passes null in the place where the other rooms give a type string, so code reading a
        // room's type must accept a missing one.
        RoomPlan board = floor.AddRoom("boardroom", "Boardroom", null, new Rect(0, 4, 5, 9), Palette.Walnut, Palette.Navy);
        RoomPlan kitchen = floor.AddRoom("kitchen", "Kitchen", "KITCHEN", new Rect(5, 6, 9, 9), Palette.Terracotta, Palette.KitchenTiles, lamp: 0.8f);
        RoomPlan wc = floor.AddRoom("wc", "W.C.", "W_C", new Rect(9, 6, 11, 9), Palette.SlateTiles, Palette.BathroomTiles, lamp: 0.6f);
        RoomPlan store = floor.AddRoom("storage", "Storage", "STORAGE", new Rect(11, 6, 14, 9), Palette.GreyCarpet, Palette.Stone, lamp: 0.6f);

        lobby.AddPoint(2.1f, 1.4f);
        lobby.AddPoint(4.2f, 2.8f);
        open.AddPoint(7.0f, 2.0f);
        open.AddPoint(11.0f, 3.0f);
        board.AddPoint(2.5f, 5.3f);
        kitchen.AddPoint(7.0f, 7.2f);
        wc.AddPoint(9.9f, 7.1f);
        store.AddPoint(12.5f, 7.2f);

        // The street entrance is drawn closed and has no link, because there is no room on its
        // other side.
        floor.Door(1.4f, 0, 2.8f, 0, OpeningKind.ClosedDoor);
        floor.Window(3.2f, 0, 4.7f, 0, sill: 0.3f, head: 2.3f);
        floor.Window(0, 0.6f, 0, 3.4f, sill: 0.3f, head: 2.3f);
        floor.Door(5, 1.2f, 5, 2.2f);
        floor.Door(3.8f, 4, 4.6f, 4);
        floor.Door(6.5f, 6, 7.3f, 6);
        floor.Door(9.6f, 6, 10.4f, 6);
        floor.Door(12.1f, 6, 12.9f, 6);
        lobby.Add(Cabinet(new Rect(0.9f, 2.7f, 3.3f, 3.25f), 1.05f, Palette.WhiteGloss, Palette.DarkWood));
        lobby.Add(Sofa(new Rect(3.4f, 0.3f, 4.94f, 1.0f), 'S', Palette.SofaGrey));
        lobby.Add(Table(new Rect(3.8f, 1.25f, 4.6f, 1.75f), 0.42f, Palette.Steel));

        // Four desks form one block, back to back along z = 4.1: the N pair ends there and the S
        // pair begins there.
        open.Add(Desk(new Rect(6.2f, 3.4f, 7.4f, 4.1f), 'N', Palette.PaleWood));
        open.Add(Desk(new Rect(7.4f, 3.4f, 8.6f, 4.1f), 'N', Palette.PaleWood));
        open.Add(Desk(new Rect(6.2f, 4.1f, 7.4f, 4.8f), 'S', Palette.PaleWood));
        open.Add(Desk(new Rect(7.4f, 4.1f, 8.6f, 4.8f), 'S', Palette.PaleWood));
        open.Add(Desk(new Rect(11.6f, 0.5f, 12.8f, 1.2f), 'S', Palette.PaleWood));
        // Slightly narrower than its neighbour, 1.14 against 1.2, so that it stops 0.06 short of
        // the wall line at x = 14.
        open.Add(Desk(new Rect(12.8f, 0.5f, 13.94f, 1.2f), 'S', Palette.PaleWood));
        open.Add(Chair(6.8f, 3.05f, 'S', Palette.Black));
        open.Add(Chair(8.0f, 5.15f, 'N', Palette.Black));
        open.Add(Chair(12.2f, 1.55f, 'N', Palette.Black));
        open.Add(Cabinet(new Rect(9.6f, 5.4f, 11.2f, 5.94f), 1.2f, Palette.Steel, Palette.Steel));
        floor.Window(6.0f, 0, 9.0f, 0, sill: 0.8f, head: 2.3f);
        floor.Window(10.0f, 0, 13.0f, 0, sill: 0.8f, head: 2.3f);
        floor.Window(14, 1.0f, 14, 5.0f, sill: 0.8f, head: 2.3f);

        board.Add(Table(new Rect(1.0f, 6.2f, 4.0f, 7.6f), 0.74f, Palette.DarkWood));
        // Places four pairs of chairs at x 1.4, 2.2, 3.0 and 3.8, within the table's span of 1.0
        // to 4.0. The limit of 3.9 lies between the last seat and the next step, 4.6, so float
        // rounding cannot add or drop a pair.
        for (float x = 1.4f; x < 3.9f; x += 0.8f)
        {
            // Both rows stand 0.35 off the table, whose long edges are at z 6.2 and 7.6, with
            // their backs turned away from it.
            board.Add(Chair(x, 5.85f, 'S', Palette.Black));
            board.Add(Chair(x, 7.95f, 'N', Palette.Black));
        }
        board.Add(Television(new Rect(4.5f, 6.1f, 4.94f, 7.7f), 'E'));
        floor.Window(0, 5.0f, 0, 8.0f);
        floor.Window(1.0f, 9, 4.0f, 9);

        kitchen.Add(KitchenRun(new Rect(5.3f, 8.4f, 8.7f, 8.94f), 'N', Palette.WhiteGloss));
        kitchen.Add(Table(new Rect(7.6f, 6.5f, 8.6f, 7.3f), 0.75f, Palette.PaleWood));
        wc.Add(Toilet(10.4f, 8.64f, 'N'));
        wc.Add(Basin(new Rect(9.06f, 8.2f, 9.5f, 8.9f)));
        store.Add(Bookcase(new Rect(11.1f, 8.5f, 13.9f, 8.94f), 2.2f, Palette.Steel));
        store.Add(Cabinet(new Rect(13.3f, 6.4f, 13.94f, 7.8f), 1.4f, Palette.Steel, Palette.Steel));
        floor.Window(14, 6.8f, 14, 8.0f, sill: 1.2f);

        // Link positions are door midpoints: the door on x = 5 spans z 1.2 to 2.2, which gives
        // 1.7.
        plan.Link(lobby, open, 5, 1.7f);
        plan.Link(lobby, board, 4.2f, 4);
        plan.Link(open, kitchen, 6.9f, 6);
        // Kitchen, W.C. and store are linked to the open-plan office alone, so removing that room
        // would cut them off from the lobby.
        plan.Link(open, wc, 10, 6);
        plan.Link(open, store, 12.5f, 6);

        plan.AddPaving(new Rect(-60, -3, 60, 0), Palette.Paving);
        plan.AddPaving(new Rect(-60, -10, 60, -3), Palette.Tarmac);
        plan.AddPaving(new Rect(-60, -13, 60, -10), Palette.Paving);
        // The first two trees stand at z = -2, inside the pavement strip that runs from -3 to 0
        // along the front.
        plan.AddTree(new Tree(3, -2, 3.6f, 1.4f, Surface.Rgb(60, 104, 36)));
        plan.AddTree(new Tree(11, -2, 3.8f, 1.5f, Surface.Rgb(56, 98, 40)));
        plan.AddTree(new Tree(19, 4, 4.4f, 2.0f, Surface.Rgb(52, 96, 40)));
        plan.AddBuilding(new Building(new Rect(-20, -30, 0, -14), 12, Palette.YellowBrick, Palette.Slate, false));
        plan.AddBuilding(new Building(new Rect(3, -32, 26, -14), 15, Palette.GreyRender, Palette.Slate, false));
        plan.AddBuilding(new Building(new Rect(-18, 0, -2, 14), 9, Palette.Brick, Palette.Slate, false));
        plan.AddBuilding(new Building(new Rect(17, 8, 30, 20), 10, Palette.CreamRender, Palette.Slate, false));

        // Unlike a street view, this cover is taken indoors, from a corner of the open-plan
        // office.
        plan.Cover = new CameraView(floor, new Vector3(12.8f, 1.5f, 5.2f), 235, -5, 80);
        return plan;
    }
}

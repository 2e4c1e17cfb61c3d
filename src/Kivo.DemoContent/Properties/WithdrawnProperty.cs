/*
 * Builds the smallest of plans, one furnished room that fills its 4 by 4 building, and marks it as
 * not published. With a single room there is nothing to link, so Create ends after the furniture,
 * windows, a tree and the cover view.
 */
using System.Numerics;
using Kivo.DemoContent.Plans;
using static Kivo.DemoContent.Plans.Furnish;

namespace Kivo.DemoContent.Properties;

/// <summary>A small listing the service reports as no longer published, so the lobby's error path can be tried.</summary>
public static class WithdrawnProperty
{
    public const string ID = "demo-withdrawn";

    public static PropertyPlan Create(int seed)
    {
        // IsPublished = false in the initializer below is what makes this listing count as
        // withdrawn; the description text only tells the reader so.
        var plan = new PropertyPlan(ID, 2, false,
            new PropertyFacts("£210,000", "3 Station Mews, Ashbury, AB2 9LM",
                "A compact studio flat close to the station. This listing has been withdrawn.",
                "380", "5940", "0", "1", "For Sale"),
            new AgentBrand("Harbour & Vale", "HV", new Vector3(0.05f, 0.22f, 0.32f), "harbour-vale-logo.png"))
        { Seed = seed, IsPublished = false };
        plan.AddBuilding(new Building(new Rect(0, 0, 4, 4), 5.8f, Palette.Brick, Palette.Slate, true));
        FloorPlan floor = plan.AddFloor(0, 0);
        RoomPlan room = floor.AddRoom("living", "Living Room", "RECEPTION", new Rect(0, 0, 4, 4), Palette.Oak, Palette.Stone);
        room.AddPoint(2.0f, 1.8f);
        room.Add(Sofa(new Rect(0.3f, 3.1f, 2.3f, 3.94f), 'N', Palette.SofaBlue));
        room.Add(Bed(new Rect(2.4f, 0.06f, 3.94f, 2.0f), 'E', Palette.Linen, Palette.PaleWood));
        floor.Window(0.8f, 0, 2.2f, 0);
        floor.Window(4, 2.4f, 4, 3.4f);
        plan.AddTree(new Tree(-4, 3, 4, 2, Surface.Rgb(60, 104, 36)));
        // Uses the same x and z as the room's one capture point, so moving that point means moving
        // the cover too.
        plan.Cover = new CameraView(floor, new Vector3(2.0f, 1.5f, 1.8f), 300, -8, 80);
        return plan;
    }
}

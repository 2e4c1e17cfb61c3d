/*
 * Checks what a navigation node asks of the viewer when the user chooses it. Property builds two
 * connected rooms on different floors, and RecordingViewer stands in for the viewer, noting each
 * request as text in one list. Tests set the viewer's current property, scan and scene where the
 * node needs them, call RequestMoveToTarget or MoveToScan, and compare the list, so both content
 * and order of the requests count.
 */
using System.Numerics;
using Kivo.App.Model;
using Kivo.App.Model.Navigation;

namespace Kivo.App.Tests.Model.Navigation;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class NavigationRequestTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the call list starts empty.
    /// </summary>
    private readonly RecordingViewer viewer = new();

    /// <summary>
    /// Recording changes no state: a request does not move CurrentScan or CurrentScene, so a test
    /// can repeat the same move from the same starting point.
    /// </summary>
    private sealed class RecordingViewer : IViewerNavigation
    {
        public List<string> Calls { get; } = [];

        public Property? CurrentProperty { get; set; }

        public Scan? CurrentScan { get; set; }

        public bool HasNavigationView { get; set; } = true;

        public int CurrentFloor { get; set; }

        public Scene? CurrentScene { get; set; }

        public bool FloorSwitcherIsActive { get; set; } = true;

        public void RequestChange(Scan target, bool navigationViaLocationSwitcher) => Calls.Add("change " + target.Id + " " + navigationViaLocationSwitcher);

        public void MoveToScene(Scan scan) => Calls.Add("move " + scan.Id);

        public void UpdateCurrentlyViewedCell(int floor, string? sceneId) => Calls.Add("cell " + floor + " " + sceneId);
    }

    private static (Property, Scan, Scan, HorizontalConnection) Property()
    {
        var property = new Property { DataType = PropertyDataType.SCENE_CONNECTED };
        Scene hall = property.AddFloor(0).AddScene("hall", processedSceneId: 1);
        // The loft is on floor 2 while the connection is filed under floor 0, so a "cell 2 loft"
        // entry proves that the floor comes from the target scan.
        Scene loft = property.AddFloor(2).AddScene("loft", processedSceneId: 2);
        Scan h = hall.AddScan("h", Vector3.Zero, processedPhotosphereId: 1);
        Scan l = loft.AddScan("l", new Vector3(0, 2, 3), processedPhotosphereId: 2);
        var connection = new HorizontalConnection { FirstProcessedSceneId = 1, SecondProcessedSceneId = 2, FirstScene = hall, SecondScene = loft };
        property.Structure.Floors[0].HorizontalConnections.Add(connection);
        property.Structure.CreateNavGraphForProperty(property, ScanSelectionSettings.Default);
        return (property, h, l, connection);
    }

    [Fact]
    public void Choosing_a_scan_updates_the_floor_switcher_then_asks_for_the_change()
    {
        (Property _, Scan? hall, Scan _, HorizontalConnection _) = Property();
        hall.RequestMoveToTarget(viewer);
        // The floor switcher must be told first. False is the navigationViaLocationSwitcher
        // argument.
        Assert.Equal(["cell 0 hall", "change h False"], viewer.Calls);
        Assert.Equal(("NavPointhall", "hall", NavNodeType.SCAN), (hall.GetSceneObjectName(), hall.GetDisplayName(), hall.GetNavNodeType()));
    }

    [Fact]
    public void Choosing_a_portal_goes_to_its_destination_and_its_floor()
    {
        (Property? property, Scan _, Scan _, HorizontalConnection _) = Property();
        viewer.CurrentProperty = property;
        // The destination is a scan id, looked up in the viewer's current property, so that has to
        // be set first.
        new Portal { Name = "Up", Destination = "l" }.RequestMoveToTarget(viewer);
        // No scan has the id "zz", so this request leaves no entry in the list.
        new Portal { Name = "Nowhere", Destination = "zz" }.RequestMoveToTarget(viewer);
        Assert.Equal(["cell 2 loft", "change l False"], viewer.Calls);
    }

    [Fact]
    public void Choosing_a_connection_lands_on_the_far_side_and_names_its_room()
    {
        (Property? property, Scan? hall, Scan _, HorizontalConnection? connection) = Property();
        viewer.CurrentProperty = property;
        viewer.CurrentScan = hall;
        viewer.CurrentScene = hall.ParentScene;
        // With the switcher inactive, the cell update is skipped and the scan change alone is
        // requested.
        viewer.FloorSwitcherIsActive = false;
        connection.RequestMoveToTarget(viewer);
        Assert.Equal(["change l False"], viewer.Calls);
        viewer.FloorSwitcherIsActive = true;
        connection.RequestMoveToTarget(viewer);
        // The list keeps growing, so the first entry is from the earlier request and the last two
        // are from the second.
        Assert.Equal(["change l False", "cell 2 loft", "change l False"], viewer.Calls);
    }

    [Fact]
    public void The_graph_moves_the_navigation_view_only_when_there_is_one()
    {
        (Property? property, Scan? hall, Scan _, HorizontalConnection _) = Property();
        property.Structure.NavGraph!.MoveToScan(hall, viewer);
        // Without a navigation view the second call must neither record a move nor throw, which
        // leaves the single entry from the first.
        viewer.HasNavigationView = false;
        property.Structure.NavGraph.MoveToScan(hall, viewer);
        Assert.Equal(["move h"], viewer.Calls);
    }
}

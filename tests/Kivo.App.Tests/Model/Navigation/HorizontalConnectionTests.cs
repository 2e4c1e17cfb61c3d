/*
 * Checks how a connection between two rooms resolves to the scan a move through it lands on, and
 * how connections are named and make portals unnecessary. TwoRooms builds a fresh property for
 * each call, so a test may remove scans or change the connection freely. Some tests construct
 * TargetThroughHorizontalConnection directly and read TargetScan; others build the nav graph first
 * and then ask PropertyStructure. Changes to the connection must come before
 * CreateNavGraphForProperty, because the links are worked out there.
 */
using System.Numerics;
using Kivo.App.Model;
using Kivo.App.Model.Navigation;
using Kivo.Engine.Runtime;

namespace Kivo.App.Tests.Model.Navigation;

public sealed class HorizontalConnectionTests
{
    /// <summary>
    /// Keeps the objects themselves, so tests can compare by reference with Assert.Same and change
    /// the connection in place.
    /// </summary>
    private sealed record Rooms(Property Property, Scan Origin, Scan Aligned, Scan Near, HorizontalConnection Connection);

    /// <summary>
    /// From the origin in room A, the connection point lies straight ahead (+z). In room B one scan
    /// lies almost straight ahead but far, the other off to the side but near.
    /// </summary>
    private static Rooms TwoRooms()
    {
        var property = new Property { DataType = PropertyDataType.SCENE_CONNECTED };
        Floor floor = property.AddFloor(0);
        Scene a = floor.AddScene("A", processedSceneId: 1);
        Scene b = floor.AddScene("B", processedSceneId: 2);
        // The processed photosphere ids 10, 20 and 21 become the keys of the link table, so they
        // must differ from one another.
        Scan origin = a.AddScan("origin", new Vector3(0, 0, 0), processedPhotosphereId: 10);
        // Seen from the origin this scan is about 2 degrees off the +z axis (0.2 across, 6 ahead)
        // and about 6.0 away.
        Scan aligned = b.AddScan("aligned", new Vector3(0.2f, 0, 6), processedPhotosphereId: 20);
        // Seen from the origin this scan is about 56 degrees off the axis (1.5 across, 1 ahead)
        // but just 1.8 away, so the two scans win on opposite criteria.
        Scan near = b.AddScan("near", new Vector3(1.5f, 0, 1), processedPhotosphereId: 21);
        var connection = new HorizontalConnection
        {
            FirstProcessedSceneId = 1,
            SecondProcessedSceneId = 2,
            FirstScene = a,
            SecondScene = b,
            Position = new Vector3(0, 0, 2),
        };
        floor.HorizontalConnections.Add(connection);
        return new Rooms(property, origin, aligned, near, connection);
    }

    /// <summary>
    /// Columns are look weight, proximity weight and expected scan id. Equal weights still favour
    /// the aligned scan, while a look weight of 0.01 is too small to overturn nearness. Moving a
    /// scan in TwoRooms can flip the mixed rows.
    /// </summary>
    public static TheoryData<float, float, string> Biases => new()
    {
        { 1f, 0f, "aligned" },
        { 0f, 1f, "near" },
        { 0.5f, 0.5f, "aligned" },
        { 0.01f, 0.99f, "near" },
    };

    [Theory]
    [MemberData(nameof(Biases))]
    public void The_target_weighs_alignment_against_nearness(float look, float proximity, string expected)
    {
        Rooms rooms = TwoRooms();
        var target = new TargetThroughHorizontalConnection(rooms.Origin, rooms.Connection, new ScanSelectionSettings(look, proximity, 5f));
        Assert.Equal(expected, target.TargetScan!.Id);
    }

    [Fact]
    public void Default_settings_always_take_the_best_aligned_scan()
    {
        Rooms rooms = TwoRooms();
        Assert.Same(rooms.Aligned, new TargetThroughHorizontalConnection(rooms.Origin, rooms.Connection, ScanSelectionSettings.Default).TargetScan);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void A_far_room_of_one_scan_always_yields_that_scan(float look, float proximity)
    {
        Rooms rooms = TwoRooms();
        // Leaves one candidate in room B. The weights (1, 0) pick the aligned scan when both are
        // present, so getting the near one here shows that a poor angle does not rule out a sole
        // candidate.
        rooms.Connection.SecondScene!.Scans.Remove(rooms.Aligned);
        Assert.Same(rooms.Near, new TargetThroughHorizontalConnection(rooms.Origin, rooms.Connection, new ScanSelectionSettings(look, proximity, 5f)).TargetScan);
    }

    [Fact]
    public void Without_settings_or_from_an_unrelated_room_there_is_no_target()
    {
        Rooms rooms = TwoRooms();
        // Null settings give no target even though the origin belongs to a connected room.
        Assert.Null(new TargetThroughHorizontalConnection(rooms.Origin, rooms.Connection, null).TargetScan);
        // Room C has a processed id of 3, which is neither side of the connection, so no far room
        // can be determined from it.
        Scan stranger = rooms.Property.Structure.Floors[0].AddScene("C", processedSceneId: 3).AddScan("stranger");
        Assert.Null(new TargetThroughHorizontalConnection(stranger, rooms.Connection, ScanSelectionSettings.Default).TargetScan);
        // With no origin scan the link does not keep the connection it was given either.
        Assert.Null(new TargetThroughHorizontalConnection(null, rooms.Connection).Connection);
    }

    [Fact]
    public void Links_are_filed_per_scan_and_moving_through_a_connection_uses_them()
    {
        Rooms rooms = TwoRooms();
        // The stranger must exist before the graph is built and needs its own photosphere id, 30,
        // to get its own key in the link table.
        Scan stranger = rooms.Property.Structure.Floors[0].AddScene("C", processedSceneId: 3).AddScan("stranger", processedPhotosphereId: 30);
        PropertyStructure structure = rooms.Property.Structure;
        structure.CreateNavGraphForProperty(rooms.Property, ScanSelectionSettings.Default);

        Dictionary<int, List<TargetThroughHorizontalConnection>> links = structure.Floors[0].ScanToScanSceneConnections;
        Assert.Equal([10, 20, 21, 30], links.Keys.Order());
        Assert.Same(rooms.Aligned, Assert.Single(links[10]).TargetScan);
        // A scan whose room has no connection still gets an entry, an empty list, so a lookup by
        // its id finds a key.
        Assert.Empty(links[30]);
        Assert.Same(rooms.Aligned, structure.GetTargetScanThroughHorizontalConnection(rooms.Origin, rooms.Connection));
        // The same connection works from its second side: room A holds one scan, so the way back
        // from B ends at the origin.
        Assert.Same(rooms.Origin, structure.GetTargetScanThroughHorizontalConnection(rooms.Near, rooms.Connection));
        // When a connection does not lead on from the given scan, the lookup returns that scan
        // instead of null. The blank connection below gives the same result.
        Assert.Same(stranger, structure.GetTargetScanThroughHorizontalConnection(stranger, rooms.Connection));
        Assert.Same(rooms.Origin, structure.GetTargetScanThroughHorizontalConnection(rooms.Origin, new HorizontalConnection()));
    }

    [Fact]
    public void The_connections_own_scans_lead_straight_to_each_other()
    {
        Rooms rooms = TwoRooms();
        // Both scans are set before the graph is built. Default settings would choose the aligned
        // scan, so reaching the near one shows that the connection's own scans take precedence
        // over the weighing.
        rooms.Connection.FirstScan = rooms.Origin;
        rooms.Connection.SecondScan = rooms.Near;
        PropertyStructure structure = rooms.Property.Structure;
        structure.CreateNavGraphForProperty(rooms.Property, ScanSelectionSettings.Default);
        Assert.Same(rooms.Near, structure.GetTargetScanThroughHorizontalConnection(rooms.Origin, rooms.Connection));
        Assert.Same(rooms.Origin, structure.GetTargetScanThroughHorizontalConnection(rooms.Near, rooms.Connection));
    }

    [Fact]
    public void Names_of_a_connection_follow_its_rooms()
    {
        Rooms rooms = TwoRooms();
        Assert.Equal("HorizontalConnectionA-B", rooms.Connection.GetSceneObjectName());
        Assert.Equal("Room Connection", rooms.Connection.GetDisplayName());
        // The argument is a processed scene id: 1 gives the name of the room on the other side, B,
        // and 2 gives A. An id on neither side, such as 9, gives an empty string.
        Assert.Equal(("B", "A", ""), (rooms.Connection.GetOpposingSceneName(1), rooms.Connection.GetOpposingSceneName(2), rooms.Connection.GetOpposingSceneName(9)));
        Assert.Equal(NavNodeType.HORIZONTAL_CONNECTION, rooms.Connection.GetNavNodeType());
    }

    [Fact]
    public void A_portal_a_connection_already_represents_is_not_needed_and_says_so_once()
    {
        Rooms rooms = TwoRooms();
        // The destination is a scan in room B, which the connection reaches on floor 0. The
        // unmatched OriginSceneId does not prevent the match. The name differs in each run, so the
        // expected log line is built from it.
        var represented = new Portal { Name = "To B " + Guid.NewGuid().ToString("N"), Floor = 0, Destination = "near", OriginSceneId = "elsewhere" };
        var otherFloor = new Portal { Name = "Up", Floor = 1, Destination = "near" };
        var unknownDestination = new Portal { Name = "Out", Floor = 0, Destination = "street" };
        var lines = new List<string>();
        // The connection is listed twice on purpose: the portal must still be reported with a
        // single line.
        List<NavNodeBase> nodes = [rooms.Origin, rooms.Connection, rooms.Connection];
        Assert.True(NavGraphReformer.PortalIsRepresentedByAnExistingHorizontalConnection(represented, nodes, lines.Add));
        Assert.Equal([represented.Name + " NOT NEEDED because of HorizontalConnectionA-B"], lines);
        Assert.False(NavGraphReformer.PortalIsRepresentedByAnExistingHorizontalConnection(otherFloor, nodes));
        Assert.False(NavGraphReformer.PortalIsRepresentedByAnExistingHorizontalConnection(unknownDestination, nodes));
        // A destination on the first side of the connection counts as well, and the log callback
        // may be left out.
        Assert.True(NavGraphReformer.PortalIsRepresentedByAnExistingHorizontalConnection(new Portal { Name = "Back", Destination = "origin" }, nodes));
    }
}

/*
 * Exercises the navigation graph made for floor-connected properties, where floors come from scan
 * heights and neighbours from distance. Tests place scans with Room, one scene per scan, and then
 * call Build, which has PropertyStructure create the graph and checks its type. Scans and portals
 * must be in place before Build, since the graph is made once and a second request keeps the
 * first. Results are read from the graph or from its FloorGraphs, keyed by floor number.
 */
using System.Numerics;
using Kivo.App.Model;
using Kivo.App.Model.Navigation;
using Kivo.Engine.Logging;

namespace Kivo.App.Tests.Model.Navigation;

public sealed class NavGraphFloorBasedTests
{
    /// <summary>
    /// The data type selects the kind of graph. The one model floor, numbered 0, merely holds the
    /// scenes; the graph derives its own floors from height.
    /// </summary>
    private static (Property Property, Floor Floor) FloorConnected()
    {
        var property = new Property { DataType = PropertyDataType.FLOOR_CONNECTED };
        return (property, property.AddFloor(0));
    }

    /// <summary>
    /// Scene and scan share one id, so a portal's OriginSceneId of "a" refers to the scene holding
    /// scan "a".
    /// </summary>
    private static Scan Room(Floor floor, string id, Vector3 position) => floor.AddScene(id).AddScan(id, position);

    private static NavGraphFloorBased Build(Property property)
    {
        property.Structure.CreateNavGraphForProperty(property, ScanSelectionSettings.Default);
        return Assert.IsType<NavGraphFloorBased>(property.Structure.NavGraph);
    }

    [Fact]
    public void Scans_are_grouped_into_floors_by_truncated_height()
    {
        (Property? property, Floor? floor) = FloorConnected();
        Scan a = Room(floor, "a", new(0, 0.0f, 0));
        Scan b = Room(floor, "b", new(1, 0.9f, 0));
        Scan c = Room(floor, "c", new(0, 1.0f, 0));
        // Truncation goes towards zero, so -0.5 lands on floor 0 together with 0.0 and 0.9.
        // Rounding down would put it on floor -1 and change the minimum asserted below.
        Scan d = Room(floor, "d", new(2, -0.5f, 0));

        NavGraphFloorBased graph = Build(property);

        Assert.True(graph.HasBuilt);
        Assert.Equal([0, 0, 1, 0], new[] { a, b, c, d }.Select(s => s.Floor));
        Assert.Equal([0, 1], graph.GetFloorList());
        Assert.Equal((0, 1), (graph.GetMinFloor(), graph.GetMaxFloor()));
        Assert.Equal([a, b, d], graph.GetAllScansOnFloor(0));
        // A floor number without scans gives an empty result rather than an exception.
        Assert.Empty(graph.GetAllScansOnFloor(7));
    }

    [Fact]
    public void Neighbours_are_every_other_scan_of_the_floor_nearest_first_and_ties_keep_placing_order()
    {
        (Property? property, Floor? floor) = FloorConnected();
        Scan origin = Room(floor, "o", new(0, 0, 0));
        Scan far = Room(floor, "far", new(5, 0, 0));
        Scan eastTie = Room(floor, "east", new(1, 0, 0));
        Scan westTie = Room(floor, "west", new(-1, 0, 0));
        // At height 0.9 this still truncates to floor 0. Its distance to the origin is about
        // 0.906, just under the 1.0 of the two tied scans, so it sorts first.
        Scan above = Room(floor, "above", new(0, 0.9f, 0.1f));

        NavGraphFloorBased graph = Build(property);

        // East and west are both exactly 1 away and must stay in the order they were placed, which
        // takes a stable sort. The origin itself is left out.
        Assert.Equal([above, eastTie, westTie, far], graph.GetAllScansOnFloorFromPerspective(0, origin));
        Assert.Equal(4, graph.ConnectionCount(origin, shownFloor: 0));
        // The count is zero when the shown floor is not the one the scan stands on.
        Assert.Equal(0, graph.ConnectionCount(origin, shownFloor: 1));
        Assert.Empty(graph.GetAllScansOnFloorFromPerspective(3, origin));
    }

    [Fact]
    public void A_lone_scan_has_no_neighbours()
    {
        (Property? property, Floor? floor) = FloorConnected();
        Room(floor, "a", new(0, 0, 0));
        // Height 1 puts this scan on floor 1 by itself, and the scan on floor 0 must not show up
        // as its neighbour.
        Scan alone = Room(floor, "b", new(0, 1, 0));
        NavGraphFloorBased graph = Build(property);
        Assert.Empty(graph.GetAllScansOnFloorFromPerspective(1, alone));
        Assert.Equal(0, graph.ConnectionCount(alone, shownFloor: 1));
        Assert.Same(alone, graph.FloorGraphs[1].Root);
    }

    [Fact]
    public void Portals_show_from_their_scene_or_from_every_scene_of_their_floor()
    {
        (Property? property, Floor? floor) = FloorConnected();
        Scan a = Room(floor, "a", new(0, 0, 0));
        Scan b = Room(floor, "b", new(1, 0, 0));
        // With no OriginSceneId the portal belongs to its whole floor; height 0.5 truncates to
        // floor 0, where both rooms are.
        var everywhere = new Portal { Name = "everywhere", Position = new(0, 0.5f, 0) };
        var onlyA = new Portal { Name = "only a", OriginSceneId = "a" };
        // Height 3 gives floor 3, where there are no scans. The portal still gets its floor number
        // but is filed under none of the floor graphs.
        var nowhere = new Portal { Name = "upstairs", Position = new(0, 3, 0) };
        property.Structure.Portals.AddRange([everywhere, onlyA, nowhere]);

        NavGraphFloorBased graph = Build(property);

        Assert.Equal([everywhere, onlyA], graph.GetPortalsVisibleFromScene(a.ParentScene!));
        Assert.Equal([everywhere], graph.GetPortalsVisibleFromScene(b.ParentScene!));
        Assert.Equal(3, nowhere.Floor);
        Assert.DoesNotContain(nowhere, graph.FloorGraphs.Values.SelectMany(g => g.FloorPortals));
    }

    [Fact]
    public void A_random_scan_excluding_the_current_one_never_returns_it()
    {
        (Property? property, Floor? floor) = FloorConnected();
        Scan a = Room(floor, "a", new(0, 0, 0));
        Scan b = Room(floor, "b", new(1, 0, 0));
        FloorGraph graph = Build(property).FloorGraphs[0];
        // A fixed seed makes the draws repeatable. The same generator carries on into the second
        // batch, where 200 draws from two scans must yield both.
        var random = new Random(7);
        var drawn = Enumerable.Range(0, 200).Select(_ => graph.GetRandomScan(true, a, random)).ToHashSet();
        Assert.Equal([b], drawn);
        Assert.Equal(2, Enumerable.Range(0, 200).Select(_ => graph.GetRandomScan(false, a, random)).Distinct().Count());
    }

    [Fact]
    public void Cyclicity_holds_for_small_floors_and_needs_a_positive_neighbour_count()
    {
        (Property? property, Floor? floor) = FloorConnected();
        Room(floor, "a", new(0, 0, 0));
        Room(floor, "b", new(1, 0, 0));
        // With one nearest neighbour each, a and b choose each other and c chooses b, so nothing
        // leads to c. With two, each of the three links to both others. That is why floor 0 fails
        // at 1 and passes at 2.
        Room(floor, "c", new(10, 0, 0));
        Room(floor, "alone", new(0, 1, 0));
        NavGraphFloorBased graph = Build(property);
        // A floor of one scan passes even with zero neighbours, as there is nothing else to reach.
        Assert.True(graph.FloorGraphs[1].IsCyclic(0));
        Assert.False(graph.FloorGraphs[0].IsCyclic(0));
        Assert.False(graph.FloorGraphs[0].IsCyclic(1));
        Assert.True(graph.FloorGraphs[0].IsCyclic(2));
        Assert.Equal(2, graph.FindLowestCyclicity(new EngineLog()));
        // A graph that was not built has no floors to satisfy, so the answer is 0.
        Assert.Equal(0, new NavGraphFloorBased().FindLowestCyclicity(new EngineLog()));
    }

    [Fact]
    public void The_graph_is_made_once_and_a_property_of_no_stated_kind_gets_none()
    {
        (Property? property, Floor? floor) = FloorConnected();
        Room(floor, "a", default);
        NavGraphFloorBased graph = Build(property);
        property.Structure.CreateNavGraphForProperty(property, ScanSelectionSettings.Default);
        Assert.Same(graph, property.Structure.NavGraph);

        // DataType is left unset here, and creation then leaves NavGraph null instead of throwing.
        var unknown = new Property();
        unknown.Structure.CreateNavGraphForProperty(unknown, ScanSelectionSettings.Default);
        Assert.Null(unknown.Structure.NavGraph);
    }
}

/*
 * Exercises the navigation graph made for scene-connected properties, where neighbours come from
 * the scene and levels from the portals. Each test fills a property with floors, scenes and
 * portals, then calls Build, which sets the data type, creates the graph and checks its type.
 * Building also writes a level number into each portal's Floor.
 */
using System.Numerics;
using Kivo.App.Model;
using Kivo.App.Model.Navigation;

namespace Kivo.App.Tests.Model.Navigation;

public sealed class NavGraphTests
{
    private static NavGraph Build(Property property)
    {
        // Must be set before the graph is created, because it decides which kind of graph is made.
        property.DataType = PropertyDataType.SCENE_CONNECTED;
        property.Structure.CreateNavGraphForProperty(property, ScanSelectionSettings.Default);
        return Assert.IsType<NavGraph>(property.Structure.NavGraph);
    }

    /// <summary>
    /// Columns are portal heights, lowest level and highest level. Heights 2.2 and 2.9 both
    /// truncate to 2, yet the minimum is 0 because zero is part of the range; -1.5 truncates to -1
    /// and leaves the maximum at 0.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 2.2f, 2.9f }, 0, 2)]
    [InlineData(new float[] { -0.5f, 1.5f }, 0, 1)]
    [InlineData(new float[] { -1.5f }, -1, 0)]
    [InlineData(new float[0], 0, 0)]
    public void The_level_range_spans_the_portals_and_always_holds_zero(float[] heights, int min, int max)
    {
        var property = new Property();
        property.Structure.Portals.AddRange(heights.Select(h => new Portal { Position = new Vector3(0, h, 0) }));
        NavGraph graph = Build(property);
        Assert.Equal((min, max), (graph.GetMinFloor(), graph.GetMaxFloor()));
        Assert.Equal(heights.Select(h => (int)MathF.Truncate(h)), property.Structure.Portals.Select(p => p.Floor));
    }

    [Fact]
    public void A_scans_neighbours_are_the_other_scans_of_its_scene()
    {
        var property = new Property();
        Scene hall = property.AddFloor(3).AddScene("hall");
        Scan a = hall.AddScan("a");
        Scan b = hall.AddScan("b");
        Scan c = hall.AddScan("c");
        Scan lone = property.AddFloor(-1).AddScene("cellar").AddScan("d");
        NavGraph graph = Build(property);

        // Floors are listed in the order they were added, not sorted by number.
        Assert.Equal([3, -1], graph.GetFloorList());
        // Floor 99 does not exist, yet b's neighbours are found: they follow from its scene, not
        // from the floor argument.
        Assert.Equal([a, c], graph.GetAllScansOnFloorFromPerspective(99, b));
        Assert.Equal(2, graph.ConnectionCount(b, null));
        Assert.Equal(0, graph.ConnectionCount(lone, null));
        // A scan the graph does not know gives an empty result.
        Assert.Empty(graph.GetAllScansOnFloorFromPerspective(0, new Scan()));
        Assert.Equal([a, b, c], graph.GetAllScansOnFloor(3));
    }

    [Fact]
    public void Portals_are_filed_by_level_and_shown_from_their_scene_or_every_scene()
    {
        var property = new Property();
        Floor ground = property.AddFloor(0);
        Scene hall = ground.AddScene("hall");
        Scene study = ground.AddScene("study");
        Scene loft = property.AddFloor(1).AddScene("loft");
        var shared = new Portal { Name = "shared", Position = new(0, 0.4f, 0) };
        // No position is given, so the height is 0 and the portal is filed on level 0 with the
        // study.
        var fromStudy = new Portal { Name = "from study", OriginSceneId = "study" };
        // Height 2 files this portal on level 2, so it is visible neither from the ground floor
        // scenes nor from the loft on level 1.
        var upstairs = new Portal { Name = "upstairs", Position = new(0, 2, 0) };
        property.Structure.Portals.AddRange([shared, fromStudy, upstairs]);
        NavGraph graph = Build(property);

        Assert.Equal([shared], graph.GetPortalsVisibleFromScene(hall));
        Assert.Equal([shared, fromStudy], graph.GetPortalsVisibleFromScene(study));
        Assert.Empty(graph.GetPortalsVisibleFromScene(loft));
    }
}

/*
 * Checks rules of the property overlay, the minimap, the scroll list and the safe frame that can
 * be tested without a running scene. Static functions are called with plain values, and the model,
 * settings and carousel objects are simply created with new. No host is stepped and no application
 * state is touched, so the class needs neither the serial collection nor a Dispose. The theories
 * concentrate on boundary values, where a changed comparison or rounding would show first.
 */
using System.Numerics;
using Kivo.App.Model;
using Kivo.App.PropertyUi;
using Kivo.App.Tests.Model;
using Kivo.App.Viewer.SafeFrame;

namespace Kivo.App.Tests.PropertyUi;

public sealed class PropertyUiRulesTests
{
    /// <summary>
    /// The running count goes into the scene's identifier, order and processed id, so rooms given
    /// the same display name are still separate scenes. The display name is set afterwards, without
    /// the count.
    /// </summary>
    private static Kivo.App.Model.Scene Room(Floor floor, string name, bool withScan = true)
    {
        Kivo.App.Model.Scene scene = floor.AddScene(name + floor.Scenes.Count, order: floor.Scenes.Count, processedSceneId: floor.Scenes.Count + 1);
        scene.Name = name;
        if (withScan)
        {
            scene.AddScan(name + "-scan" + floor.Scenes.Count, Vector3.Zero);
        }
        return scene;
    }

    [Fact]
    public void Rooms_of_one_name_give_one_cell_for_the_first_and_rooms_without_scans_none()
    {
        var property = new Property();
        Floor floor = property.AddFloor(0);
        Kivo.App.Model.Scene hallOne = Room(floor, "Hall (1)");
        Room(floor, "Hall");
        Room(floor, "Empty", withScan: false);
        Kivo.App.Model.Scene bedroom = Room(floor, "Bedroom (1)");
        Room(floor, "Bedroom (2)");
        Kivo.App.Model.Scene kitchen = Room(floor, "Kitchen");

        // "Hall (1)" and "Hall" count as one name, and so do the two bedrooms; the first room
        // added stands for its group. The result keeps the order of the floor's rooms, and null
        // gives an empty result instead of an exception.
        Assert.Equal([hallOne, bedroom, kitchen], SceneGrid.UniqueLocations(floor.Scenes));
        Assert.Empty(SceneGrid.UniqueLocations(null));
    }

    [Theory]
    [InlineData(3, "Kitchen", "SceneCell03(Kitchen)")]
    [InlineData(10, "Hall", "SceneCell10(Hall)")]
    public void Cell_names_carry_two_digit_indexes(int index, string scene, string expected) => Assert.Equal(expected, SceneGrid.CellName(index, scene));

    /// <summary>
    /// Trailing spaces go as well: "Bedroom (2)" is cut to "Bedroom " and ends as "Bedroom".
    /// </summary>
    [Theory]
    [InlineData("Bedroom (2)", "Bedroom")]
    [InlineData("Hall  ", "Hall")]
    [InlineData("Study", "Study")]
    public void A_location_key_is_the_name_cut_before_its_first_bracket(string name, string key) => Assert.Equal(key, SceneGrid.LocationKey(name));

    /// <summary>
    /// The root of 5 is about 2.24 and gives 3 columns, 9 gives exactly 3, and 10 (about 3.16)
    /// already needs 4. No cells give no columns.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    public void The_all_rooms_grid_has_the_square_root_of_its_cells_rounded_up_as_columns(int cells, int columns) =>
        Assert.Equal(columns, FloorSwitcher.ColumnsFor(cells));

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.4f, 0f, 0.4f, 0.6f)]
    public void Setting_the_look_direction_bias_sets_the_proximity_bias_to_its_complement(float look, float _, float expectedLook, float expectedProximity)
    {
        var settings = new HorizontalConnectionScanSelectionSettings { LookDirectionBias = look };
        Assert.Equal(expectedLook, settings.LookDirectionBias, 5);
        Assert.Equal(expectedProximity, settings.ProximityBias, 5);
    }

    [Fact]
    public void Setting_the_proximity_bias_wins_when_it_is_changed_last()
    {
        var settings = new HorizontalConnectionScanSelectionSettings { ProximityBias = 0.3f };
        Assert.Equal(0.7f, settings.LookDirectionBias, 5);
        // Each setter overwrites the other value: 0.3 made the look bias 0.7, and writing 0.9 now
        // makes the proximity bias 0.1.
        settings.LookDirectionBias = 0.9f;
        Assert.Equal(0.1f, settings.ProximityBias, 5);
        // Uses the computed proximity bias instead of 0.1f because 1 - 0.9f is not exactly 0.1f in
        // floating point, and this comparison has no tolerance.
        Assert.Equal(new Kivo.App.Model.Navigation.ScanSelectionSettings(0.9f, settings.ProximityBias, 5f), settings.Values);
    }

    /// <summary>
    /// Half level with fading gives 0.5 × 0.5 × 0.5 × 0.5 = 1/16. Without fading the cone is fully
    /// off at 0.5 and fully on at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 1f / 16f)]
    [InlineData(0.5f, false, 0f)]
    [InlineData(1f, false, 1f)]
    public void The_minimap_cone_fades_with_the_fourth_power_or_switches(float level, bool fade, float alpha) =>
        Assert.Equal(alpha, Minimap.ConeAlpha(level, fade), 5);

    /// <summary>
    /// The lower bound is the list height minus the visible height, 500 - 300 = 200, so 260 is
    /// pulled back to 200 and -20 up to 0.
    /// </summary>
    [Theory]
    [InlineData(-20f, 500f, 300f, 0f)]
    [InlineData(120f, 500f, 300f, 120f)]
    [InlineData(260f, 500f, 300f, 200f)]
    // A list shorter than the visible area stays at its top instead of flipping to a negative bound.
    [InlineData(0f, 200f, 300f, 0f)]
    [InlineData(40f, 200f, 300f, 0f)]
    public void The_scroll_list_stays_between_its_top_and_its_overhang(float y, float list, float visible, float expected) =>
        Assert.Equal(expected, ScrollSceneSwitcher.ClampScroll(y, list, visible));

    [Fact]
    public void The_carousel_held_to_the_left_at_its_first_cell_stays_there()
    {
        var carousel = new SceneCarousel();
        carousel.Step(CarouselState.Moving_Left);
        Assert.Equal(0, carousel.CurrentCellIndex);
        Assert.Equal(0f, carousel.CurrentTargetX);
    }

    /// <summary>
    /// For (1, 0) the opposite direction is (-1, 0), a quarter turn clockwise from straight down,
    /// hence -90. For (0, 1) the opposite is straight down itself, hence 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 180f)]
    public void The_arrow_angle_is_measured_from_straight_down_to_minus_its_position(float x, float y, float angle) =>
        Assert.Equal(angle, OffscreenIndicator.ArrowAngle(new Vector2(x, y)), 3);

    /// <summary>
    /// The frame spans 10 to 100 across and 10 to 50 up, with both ends included: (10, 10) and
    /// (100, 50) are corners and pass, while 100.5 is just outside.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(100f, 50f, true)]
    [InlineData(100.5f, 50f, false)]
    [InlineData(50f, 9f, false)]
    public void A_screen_point_on_the_frame_edge_counts_as_inside(float x, float y, bool inside)
    {
        // Lower-left, upper-left, upper-right, lower-right.
        Vector3[] frame = [new(10f, 10f, 1f), new(10f, 50f, 1f), new(100f, 50f, 1f), new(100f, 10f, 1f)];
        Assert.Equal(inside, VRSafeframe.InsideRectangle(new Vector3(x, y, 1f), frame));
    }
}

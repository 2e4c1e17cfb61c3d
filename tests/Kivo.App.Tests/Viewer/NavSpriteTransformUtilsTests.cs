/*
 * Checks how a navigation marker's stored position becomes its place, orientation and scale in the
 * viewer, and how it is hidden. Some tests call PlacedLocalPosition directly to check the position
 * alone; the others let Show write to a real Transform and read the result back. The viewer is
 * taken to be at the world origin, so directions and distances are measured from there once the
 * parent object's shift is applied.
 */
using System.Numerics;
using Kivo.App.Model;
using Kivo.App.Viewer.Placement;
using Kivo.Engine.Scenes;

namespace Kivo.App.Tests.Viewer;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class NavSpriteTransformUtilsTests : IDisposable
{
    private readonly ViewerTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The defaults describe an upright marker scaled by distance, with the current scan at the
    /// origin. The constructor takes the flags in another order than this helper, so they must not
    /// be passed through by position.
    /// </summary>
    private static NavSpritePlacementContext Flags(bool onFloor = false, bool physical = false, bool floorConnected = false, Vector3 scan = default) =>
        new(scan, floorConnected, onFloor, physical);

    /// <summary>
    /// The parent carries the layout shift, so a marker's local position stays in stored
    /// coordinates while its world position is relative to the viewer.
    /// </summary>
    private Transform Marker(Vector3 layoutShift)
    {
        SceneObject root = host.Scene.CreateObject("NavRoot");
        root.Transform.Position = layoutShift;
        return root.CreateChild("Marker").Transform;
    }

    /// <summary>
    /// Columns are type, stored position, floor flag and expected position. The stored height is
    /// replaced by -0.1, or by -1.65 for a scan on the floor. The horizontal distance is held
    /// between 2 and 100: 1 becomes 2, 150 becomes 100, and the portal at (6, 8), which is 10 away,
    /// stays put.
    /// </summary>
    public static TheoryData<NavNodeType, Vector3, bool, Vector3> Positions => new()
    {
        { NavNodeType.PORTAL, new Vector3(6f, 1.2f, 8f), false, new Vector3(6f, -0.1f, 8f) },
        { NavNodeType.SCAN, new Vector3(1f, 0f, 0f), false, new Vector3(2f, -0.1f, 0f) },
        { NavNodeType.SCAN, new Vector3(150f, 0f, 0f), false, new Vector3(100f, -0.1f, 0f) },
        { NavNodeType.SCAN, new Vector3(1.999f, 0f, 0f), false, new Vector3(2f, -0.1f, 0f) },
        { NavNodeType.SCAN, new Vector3(2f, 0.5f, 0f), false, new Vector3(2f, -0.1f, 0f) },
        { NavNodeType.SCAN, new Vector3(0f, 0f, 100f), false, new Vector3(0f, -0.1f, 100f) },
        { NavNodeType.SCAN, new Vector3(3f, 0f, 0f), true, new Vector3(3f, -1.65f, 0f) },
        { NavNodeType.PORTAL, new Vector3(3f, 0f, 0f), true, new Vector3(3f, -0.1f, 0f) },
        { NavNodeType.HORIZONTAL_CONNECTION, new Vector3(0f, 2f, 5f), true, new Vector3(0f, -0.1f, 5f) },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Markers_stand_at_a_fixed_height_within_the_distance_band(NavNodeType type, Vector3 stored, bool onFloor, Vector3 expected)
    {
        Vector3 placed = NavSpriteTransformUtils.PlacedLocalPosition(type, stored, Flags(onFloor));
        Assert.Equal(expected.X, placed.X, 4);
        Assert.Equal(expected.Y, placed.Y, 4);
        Assert.Equal(expected.Z, placed.Z, 4);
    }

    [Fact]
    public void Distances_are_measured_from_the_current_scan()
    {
        var scan = new Vector3(10f, 0f, 10f);
        // The marker is 1 unit from the scan along X, so it is pushed out to 2 units, which gives
        // 10 + 2 = 12.
        Vector3 placed = NavSpriteTransformUtils.PlacedLocalPosition(NavNodeType.SCAN, new Vector3(11f, 0f, 10f), Flags(scan: scan));
        Assert.Equal(new Vector3(12f, -0.1f, 10f), placed);
        // A marker exactly on the current scan has no direction and stays there.
        Assert.Equal(new Vector3(10f, -0.1f, 10f), NavSpriteTransformUtils.PlacedLocalPosition(NavNodeType.SCAN, scan, Flags(scan: scan)));
    }

    [Fact]
    public void Floor_connected_markers_keep_their_own_position()
    {
        var stored = new Vector3(0.5f, 0.3f, 150f);
        // Both the height of 0.3 and the distance of 150 survive, although the floor flag is set
        // and 150 is beyond the band; the floor connection is decided first.
        Assert.Equal(stored, NavSpriteTransformUtils.PlacedLocalPosition(NavNodeType.SCAN, stored, Flags(onFloor: true, floorConnected: true)));
    }

    [Fact]
    public void A_portal_faces_the_viewer_and_scales_with_distance()
    {
        Transform marker = Marker(Vector3.Zero);
        NavSpriteTransformUtils.Show(marker, NavNodeType.PORTAL, new Vector3(6f, 1.2f, 8f), Flags());
        // The distance is the root of 36 + 0.01 + 64, about 10, and 0.035 for each unit gives
        // 0.350.
        Assert.Equal(0.350f, marker.LocalScale.X, 3);
        var towardsViewer = Vector3.Normalize(-marker.Position);
        Assert.True(Vector3.Dot(marker.Forward, towardsViewer) > 0.9999f);
    }

    [Fact]
    public void A_scan_on_the_floor_lies_flat_with_its_top_pointing_away_from_the_viewer()
    {
        Transform marker = Marker(Vector3.Zero);
        NavSpriteTransformUtils.Show(marker, NavNodeType.SCAN, new Vector3(3f, 0f, 0f), Flags(onFloor: true));
        Assert.Equal(new Vector3(3f, -1.65f, 0f), marker.LocalPosition);
        // A forward axis pointing straight up means that the marker lies flat. Its up axis then
        // runs along X, away from the viewer at the origin.
        Assert.True(Vector3.Dot(marker.Forward, Vector3.UnitY) > 0.9999f);
        Assert.True(Vector3.Dot(marker.Up, Vector3.UnitX) > 0.9999f);
        // The distance is the root of 9 + 1.65 squared, about 3.424. The scale of 0.240 is 0.07
        // for each unit, twice the upright factor.
        Assert.Equal(0.240f, marker.LocalScale.X, 3);
    }

    /// <summary>
    /// The floor flag enlarges only the scan here; a portal with the flag set keeps the upright
    /// size of 0.18.
    /// </summary>
    [Theory]
    [InlineData(NavNodeType.SCAN, true, 0.25f)]
    [InlineData(NavNodeType.SCAN, false, 0.18f)]
    [InlineData(NavNodeType.PORTAL, true, 0.18f)]
    public void Physical_scaling_gives_one_size_at_any_distance(NavNodeType type, bool onFloor, float expected)
    {
        foreach (float distance in new[] { 3f, 40f })
        {
            Transform marker = Marker(Vector3.Zero);
            NavSpriteTransformUtils.Show(marker, type, new Vector3(0f, 0f, distance), Flags(onFloor, physical: true));
            Assert.Equal(expected, marker.LocalScale.X, 5);
        }
    }

    [Fact]
    public void Scale_is_measured_after_the_layout_shift_and_hiding_keeps_x_and_z()
    {
        var scan = new Vector3(4f, 0f, 0f);
        Transform marker = Marker(-scan);
        NavSpriteTransformUtils.Show(marker, NavNodeType.SCAN, new Vector3(7f, 0f, 4f), Flags(scan: scan));
        // The shift moves the marker from (7, -0.1, 4) to (3, -0.1, 4) in the world, about 5 units
        // away, which gives about 0.175. Measured before the shift it would be about 8 units away
        // and come out near 0.28.
        Assert.Equal(0.035f * MathF.Sqrt(9f + 0.01f + 16f), marker.LocalScale.X, 4);
        NavSpriteTransformUtils.Hide(marker, new Vector3(7f, 0f, 4f));
        // Hiding is done by height: the marker is lifted 10000 units and its other coordinates are
        // left as given.
        Assert.Equal(new Vector3(7f, 10000f, 4f), marker.LocalPosition);
    }
}

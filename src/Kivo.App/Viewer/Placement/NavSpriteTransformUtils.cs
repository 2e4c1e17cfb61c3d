using System.Numerics;
using Kivo.App.Common;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Viewer.Navigation;
using Kivo.Engine.Scenes;

namespace Kivo.App.Viewer.Placement;

/// <summary>
/// Where a navigation marker stands around the viewer. Markers are children of the navigation
/// view's object, their local positions in the property's coordinates; that object is moved so the
/// current scan sits at the viewer (the world origin). Markers stand at a fixed height, within a
/// band of distances, face the viewer (or lie flat on the floor) and keep their apparent size.
/// </summary>
public static class NavSpriteTransformUtils
{
    public const float MINIMUM_RENDER_DISTANCE_FROM_CAMERA = 2.0f;
    public const float MAXIMUM_RENDER_DISTANCE_FROM_CAMERA = 100.0f;
    public const float ALTITUDE_WHILE_HIDDEN = 10000.0f;
    public const float ALTITUDE_ABOVE_FLOOR = -0.1f;
    public const float ALTITUDE_ON_FLOOR = -1.65f;
    public const float PHYSICAL_FACING_USER_SCALE = 0.18f;
    public const float PHYSICAL_FACING_CEILING_SCALE = 0.25f;

    public static float DISTANCE_COMPENSATED_BASE_SCALE { get; } = 0f;

    public static float DISTANCE_COMPENSATED_SCALE_COEFFICIENT { get; } = 0.035f;

    public static float DISTANCE_COMPENSATED_FACING_CEILING_SCALE_FACTOR { get; } = 2f;

    /// <summary>Moves the marker layout so that <paramref name="scan"/> lands on the viewer.</summary>
    public static void PositionNavGraphRootSoScanIsAtTheOrigin(Global global, Scan scan)
    {
        NavigationView? view = global.ViewerRegistry.NavigationView;
        if (view is not null)
        {
            view.Transform.Position = -scan.Position;
        }
    }

    /// <summary>Places, turns and scales a marker whose stored position is <paramref name="localPosition"/>.</summary>
    public static void Show(Transform transform, NavNodeType navRouteType, Vector3 localPosition, NavSpritePlacementContext context)
    {
        transform.LocalPosition = PlacedLocalPosition(navRouteType, localPosition, context);
        bool flat = LiesFlat(navRouteType, context);
        Vector3 worldPosition = transform.Position;
        if (flat)
        {
            Vector3 away = transform.LocalPosition - context.CurrentScanPosition;
            away.Y = 0f;
            transform.LookAt(worldPosition + Vector3.UnitY, away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : Vector3.UnitZ);
        }
        else
        {
            transform.LookAt(Vector3.Zero, Vector3.UnitY);
        }
        float s = Scale(worldPosition.Length(), flat, context.PhysicallyScaleNavPoints);
        transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Lifts a marker far above the viewer, keeping its stored x and z.</summary>
    public static void Hide(Transform transform, Vector3 localPosition) =>
        transform.LocalPosition = new Vector3(localPosition.X, ALTITUDE_WHILE_HIDDEN, localPosition.Z);

    /// <summary>The marker's local position: floor-connected data keeps its own; otherwise a fixed height and a distance within [2, 100] of the current scan.</summary>
    public static Vector3 PlacedLocalPosition(NavNodeType navRouteType, Vector3 localPosition, NavSpritePlacementContext context)
    {
        if (context.FloorConnectedData)
        {
            return localPosition;
        }
        bool onFloor = context.ScanNavPointsOnFloor && navRouteType == NavNodeType.SCAN;
        Vector3 p = localPosition with { Y = onFloor ? ALTITUDE_ON_FLOOR : ALTITUDE_ABOVE_FLOOR };
        Vector3 d = p - context.CurrentScanPosition;
        d.Y = 0f;
        float length = d.Length();
        if (length < MINIMUM_RENDER_DISTANCE_FROM_CAMERA || length > MAXIMUM_RENDER_DISTANCE_FROM_CAMERA)
        {
            Vector3 c = MathUtils.ClampBetween(d, MINIMUM_RENDER_DISTANCE_FROM_CAMERA, MAXIMUM_RENDER_DISTANCE_FROM_CAMERA);
            return p - d + c;
        }
        return p;
    }

    /// <summary>Scan markers lie flat, facing the ceiling, when they are put on the floor.</summary>
    public static bool LiesFlat(NavNodeType navRouteType, NavSpritePlacementContext context) =>
        navRouteType == NavNodeType.SCAN && context.ScanNavPointsOnFloor;

    public static float Scale(float distanceFromViewer, bool flat, bool physical)
    {
        if (flat)
        {
            return physical
                ? PHYSICAL_FACING_CEILING_SCALE
                : DISTANCE_COMPENSATED_BASE_SCALE + (DISTANCE_COMPENSATED_SCALE_COEFFICIENT * distanceFromViewer * DISTANCE_COMPENSATED_FACING_CEILING_SCALE_FACTOR);
        }
        return physical
            ? PHYSICAL_FACING_USER_SCALE
            : DISTANCE_COMPENSATED_BASE_SCALE + (DISTANCE_COMPENSATED_SCALE_COEFFICIENT * distanceFromViewer);
    }

    /// <summary>The placement switches of the running viewer.</summary>
    public static NavSpritePlacementContext CurrentContext(Global global)
    {
        NavigationView? view = global.ViewerRegistry.NavigationView;
        Property? property = global.ViewerRegistry.CurrentProperty;
        return new NavSpritePlacementContext(
            view?.CurrentNavSpriteLocalPosition ?? Vector3.Zero,
            property?.DataType == PropertyDataType.FLOOR_CONNECTED,
            global.Settings.FeatureFlags.ScanNavPointsOnFloor,
            global.Settings.FeatureFlags.PhysicallyScaleNavPoints);
    }
}

using System.Numerics;
using System.Text.Json.Nodes;
using Kivo.App.Interaction;

namespace Kivo.App.Mesh;

/// <summary>
/// The mesh viewer as scripts and tests see it: the current view point, whether a glide is under way, the
/// minimap's state, the models read, and for each waypoint shown the head direction that looks at it.
/// </summary>
public static class MeshViewerDescription
{
    public static JsonObject? Describe(ProjectedPhotosphereViewer? viewer, MeshManager? manager)
    {
        if (viewer is not { IsDestroyed: false })
        {
            return manager is { IsDestroyed: false } ? new JsonObject { ["meshError"] = manager.LoadError } : null;
        }
        WorldMinimap? minimap = viewer.SceneObject.Find("WorldMinimap")?.GetComponent<WorldMinimap>();
        CapturePointModels? models = viewer.SceneObject.GetComponent<CapturePointModels>();
        Vector3 eye = viewer.ParentOfCamera?.Transform.Position ?? Vector3.Zero;
        var wayPoints = new JsonArray();
        foreach (WayPoint w in viewer.WayPoints)
        {
            if (!w.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            Vector2 look = ViewGeometry.LookAngles(eye, w.Transform.Position);
            wayPoints.Add(new JsonObject
            {
                ["id"] = w.SceneObject.Parent?.Parent?.Name,
                ["look"] = new JsonArray(Math.Round(look.X, 3), Math.Round(look.Y, 3)),
                ["distance"] = Math.Round(Vector3.Distance(eye, w.Transform.Position), 3),
            });
        }
        return new JsonObject
        {
            ["currentViewPoint"] = viewer.CurrentViewPointId,
            ["transitioning"] = viewer.Transitioning,
            ["minimap"] = minimap?.ShowState.ToString(),
            ["minimapCone"] = minimap?.CurrentCapturePoint?.RoomID,
            ["modelsLoaded"] = models?.LoadedCount,
            ["modelsFailed"] = models?.FailedCount,
            ["meshError"] = manager?.LoadError,
            ["wayPoints"] = wayPoints,
        };
    }
}

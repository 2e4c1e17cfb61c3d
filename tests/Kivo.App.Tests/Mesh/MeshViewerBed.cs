/*
 * Assembles the mesh viewer by hand in a headless engine, so that tests can turn the head and step
 * frames without a device. The constructor creates the camera rig first, then the property root
 * with navigation, raycaster and capture points, and last the viewer that refers to them all. A
 * test steps a frame to let the viewer start, sets a pose with Look or LookAtWaypoint, and steps
 * on to see its effect.
 */
using System.Numerics;
using Kivo.App.Mesh;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.App.Tests.Mesh;

/// <summary>
/// A headless engine with the mesh viewer over capture points along +z, 2 m apart, each with its waypoint on
/// the floor: the camera under its parent, the raycaster and reticle, the navigation manager and the viewer.
/// </summary>
public sealed class MeshViewerBed : IDisposable
{
    public const float Spacing = 2f;
    public const float EyeHeight = 1.65f;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("kivo-mesh-viewer-");

    public MeshViewerBed(int points = 3, int start = 0)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Log = ProcessLog.Shared, DataPath = folder.FullName, InMemorySettings = true, Width = 1280, Height = 720 });
        // The scene's builder is empty because the constructor adds the objects after loading,
        // keeping references to those the tests need.
        Host.Runtime.SceneRegistry.Register("mesh-test", _ => { });
        Host.Runtime.Scenes.LoadScene("mesh-test");
        Scene scene = Host.Runtime.Scenes.GetSceneByName("mesh-test")!;
        CameraParent = scene.CreateObject("CameraParent");
        SceneObject head = CameraParent.CreateChild("Main Camera");
        Camera = head.AddComponent<Camera>();
        head.AddComponent<HeadTracker>();
        SceneObject reticle = head.CreateChild("Reticle");
        reticle.Transform.LocalPosition = MeshReactantReticle.NO_HIT_POSITION;
        Reticle = reticle.AddComponent<MeshReactantReticle>();
        Reticle.ParentCamera = Camera;

        SceneObject root = scene.CreateObject("MeshProperty");
        Navigation = root.AddComponent<MeshNavigationManager>();
        Raycaster = root.AddComponent<MeshRaycaster>();
        Raycaster.Reticle = Reticle;
        Raycaster.MainCamera = Camera;
        SceneObject capturePoints = root.CreateChild("CapturePoints");
        Sprite ring = CapturePointParts.Ring();
        var list = new List<SceneObject>();
        for (int i = 0; i < points; i++)
        {
            // Point 2, for example, has its eye at (0, 1.65, 4) and its waypoint straight below at
            // height 0.05.
            var eye = new Vector3(0f, EyeHeight, i * Spacing);
            list.Add(CapturePointParts.Create(capturePoints, "point-" + i, eye, eye with { Y = 0.05f }, ring));
        }
        Viewer = root.AddComponent<ProjectedPhotosphereViewer>();
        Viewer.CapturePoints = list;
        Viewer.StartIndex = start;
        Viewer.ParentOfCamera = CameraParent;
        // No frame has been stepped yet, so the viewer finds all its references and its start
        // index set on its first one.
        Viewer.MeshNavigationManager = Navigation;
    }

    public HeadlessHost Host { get; }

    public SceneObject CameraParent { get; }

    public Camera Camera { get; }

    public MeshReactantReticle Reticle { get; }

    public MeshNavigationManager Navigation { get; }

    public MeshRaycaster Raycaster { get; }

    public ProjectedPhotosphereViewer Viewer { get; }

    /// <summary>
    /// Engine time in seconds, not wall time, so measured durations are the same on a slow machine.
    /// </summary>
    public double Now => Host.Runtime.Time.Time;

    /// <summary>Turns the head to look at capture point <paramref name="index"/>'s waypoint from where the viewer stands.</summary>
    public void LookAtWaypoint(int index)
    {
        // Measured from the camera, so the viewer must already stand at its point. From point 0 to
        // waypoint 2, d is (0, -1.6, 4), which gives yaw 0 and a pitch of about -21.8 degrees;
        // negative is down.
        Vector3 d = Viewer.WayPoints[index].Transform.Position - Camera.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * 180f / MathF.PI;
        HeadPose.Of(Host.Runtime).Set(yaw, pitch);
    }

    public void Look(float yaw, float pitch) => HeadPose.Of(Host.Runtime).Set(yaw, pitch);

    /// <summary>
    /// Rounds to whole frames, so the time that passes can differ from the request by up to half a
    /// frame.
    /// </summary>
    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameTime));

    public void Dispose()
    {
        // The host goes first, since it uses the folder as its data path.
        Host.Dispose();
        folder.Delete(recursive: true);
    }
}

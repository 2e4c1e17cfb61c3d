/*
 * Builds the mesh viewer scene under one root object. Build reads the capture-point manifest
 * first, because the manifest decides where the model goes: under a plain "Property" object, or
 * inside the minimap's plan frame that CapturePoints returns. In the second case FitPlan runs when
 * MeshManager reports a loaded model, and resizes that frame together with the point markers in
 * it. The reticle and the error notice are made in either case, and a missing camera manager is
 * passed on to them as a null camera.
 */
using System.Drawing;
using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Interaction;
using Kivo.App.Mesh;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Scenes;

/// <summary>
/// What "10_MeshProperty" holds: the model loader (the meshes folder's first OBJ), and, when the folder has a
/// capture-point manifest, the capture points with their models and waypoints, the viewer that glides between
/// them, the gaze caster with its reticle, and the world minimap whose plan is the loaded model.
/// </summary>
public static class MeshPropertyContent
{
    /// <summary>Where the minimap's platform lies below the eye, and how far ahead of the viewer.</summary>
    public static readonly Vector3 MinimapOffset = new(0f, -1.15f, 0f);

    /// <summary>
    /// Local z shared by the platform and the plan, so that they stay stacked; the direction cone
    /// stays at the pivot's own z of 0.
    /// </summary>
    public const float MinimapAhead = 0.55f;

    /// <summary>The plan's longer side on the platform, metres.</summary>
    public const float PlanSize = 1f;

    /// <summary>
    /// The sorting orders rise from the plate (-400) through the plan (-300) and the cone (10) to
    /// the reticle (500). Keep that ranking when changing one of them.
    /// </summary>
    public const int PlatformSortingOrder = -400;
    public const int PlanSortingOrder = -300;

    /// <summary>
    /// Leaves the scene usable without capture points: a manifest that is null, empty or unreadable
    /// only means that the model loads under "Property", unscaled by this class.
    /// </summary>
    public static void Build(Scene scene)
    {
        var global = Global.Of(scene.Runtime);
        SceneObject root = scene.CreateObject("MeshProperty");
        CameraManager? cameras = global.CameraManager;
        Camera? camera = cameras?.Camera;

        MeshSetManifest? manifest = null;
        // These three exception types are logged and raised as a mesh loading error, then the
        // build goes on with a null manifest. Other exceptions leave Build.
        try
        {
            manifest = MeshSetManifest.Read(global.Paths.RootFolders.Meshes);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            scene.Runtime.Log.Warning("Mesh: the capture points cannot be used: " + e.Message);
            global.ErrorHandler.Raise(new Error(ErrorType.MESH_LOADING_FAILURE, logError: true));
        }

        MeshNavigationManager navigation = root.AddComponent<MeshNavigationManager>();
        Reticle(root, camera, cameras);

        SceneObject property = root.CreateChild("Property");
        SceneObject container = property;
        // The pattern is false for a null manifest as well as for one with no points, so
        // CapturePoints can rely on at least one entry.
        if (manifest is { Points.Count: > 0 })
        {
            container = CapturePoints(root, manifest, navigation, cameras, camera, global);
        }
        MeshManager manager = root.AddComponent<MeshManager>();
        manager.PropertyContainer = container;
        // A container other than "Property" means the capture-point branch ran and the model is a
        // floor plan. Only then may it be shrunk to the platform.
        if (!ReferenceEquals(container, property))
        {
            manager.Loaded += model => FitPlan(container, manager, model);
        }
        // CapturePointModels is on the root only if CapturePoints added it, so this look-up has to
        // come after that branch.
        ErrorNotice(root, manager, root.GetComponent<CapturePointModels>(), camera);
    }

    private static void ErrorNotice(SceneObject root, MeshManager manager, CapturePointModels? models, Camera? camera)
    {
        SceneObject holder = root.CreateChild("MeshErrorNotice");
        // The notice sits on the holder and not on the card, so switching the card off leaves the
        // notice's own object active.
        MeshErrorNotice notice = holder.AddComponent<MeshErrorNotice>();
        SceneObject card = holder.CreateChild("Card");
        // Turns canvas units into world units: the 560 by 150 card becomes 2.24 by 0.6.
        card.Transform.LocalScale = new Vector3(0.004f, 0.004f, 0.004f);
        card.AddComponent<RectTransform>().SizeDelta = new Vector2(560f, 150f);
        card.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        UiKit.Paint(UiKit.Fill(card, "Background"), Color.FromArgb(236, 16, 20, 28), 14f);
        notice.Title = UiKit.Text(UiKit.TopStrip(card, "Title", 40f, 14f, 18f, 18f), "", 24f, Color.FromArgb(255, 255, 170, 150), TextAnchor.MiddleLeft, bold: true);
        notice.Subtitle = UiKit.Text(UiKit.TopStrip(card, "Subtitle", 80f, 58f, 18f, 18f), "", 19f, Color.White, TextAnchor.UpperLeft);
        card.SetActive(false);
        notice.Card = card;
        notice.Manager = manager;
        notice.Models = models;
        notice.ViewerCamera = camera;
    }

    private static void Reticle(SceneObject root, Camera? camera, CameraManager? cameras)
    {
        SceneObject reticleObject = root.CreateChild("MeshReticle");
        SpriteRenderer sprite = reticleObject.AddComponent<SpriteRenderer>();
        sprite.Sprite = CapturePointParts.Ring();
        // Fixes the ring's width at 0.68 world units whatever the sprite's resolution: a sprite
        // 136 pixels wide gives 200 pixels per unit, and 136 / 200 = 0.68.
        sprite.PixelsPerUnit = sprite.Sprite.Rect.Width / 0.68f;
        sprite.Material = new Material("reticle");
        sprite.Color = new Vector4(1f, 0.92f, 0.35f, 1f);
        sprite.SortingOrder = 500;
        MeshReactantReticle reticle = reticleObject.AddComponent<MeshReactantReticle>();
        reticle.ParentCamera = camera;
        reticle.ExternalReticleRenderer = sprite;
        MeshRaycaster raycaster = root.AddComponent<MeshRaycaster>();
        raycaster.Reticle = reticle;
        raycaster.MainCamera = camera;
        raycaster.Cameras = cameras;
    }

    /// <summary>The capture points, viewer and minimap; returns the object the floor-plan model loads into.</summary>
    private static SceneObject CapturePoints(SceneObject root, MeshSetManifest manifest, MeshNavigationManager navigation, CameraManager? cameras, Camera? camera, Global global)
    {
        SceneObject pointsRoot = root.CreateChild("CapturePoints");
        CapturePointModels models = root.AddComponent<CapturePointModels>();
        Sprite ring = CapturePointParts.Ring();
        var points = new List<SceneObject>();
        // Points are added in manifest order because StartIndex is a position in that order, used
        // both here and by the viewer. Skipping an entry would make it select a different point.
        for (int i = 0; i < manifest.Points.Count; i++)
        {
            MeshSetManifest.Point p = manifest.Points[i];
            SceneObject point = CapturePointParts.Create(pointsRoot, p.Id, p.ViewPoint, p.WayPoint, ring);
            points.Add(point);
            // The entry marked as first is the one the viewer starts at, since both compare with
            // the same StartIndex.
            models.Add(point, p.ModelPath, first: i == manifest.StartIndex);
        }
        ProjectedPhotosphereViewer viewer = root.AddComponent<ProjectedPhotosphereViewer>();
        viewer.CapturePoints = points;
        viewer.StartIndex = manifest.StartIndex;
        viewer.ParentOfCamera = cameras?.CameraParent;
        viewer.MeshNavigationManager = navigation;
        viewer.OptimizePerformance = global.Settings.OptimizePerformance;
        global.View?.Register(viewer);

        SceneObject minimapObject = root.CreateChild("WorldMinimap");
        SceneObject pivot = minimapObject.CreateChild("WorldMinimapContainer");
        pivot.Transform.LocalPosition = MinimapOffset;
        SceneObject platform = pivot.CreateChild("Platform");
        platform.Transform.LocalPosition = new Vector3(0f, 0f, MinimapAhead);
        // The plate is 1.2 times the plan's size, which leaves a margin of 0.1 on either side of a
        // plan 1 metre long.
        Flat(platform, "Plate", MinimapSprites.Plate(), PlanSize * 1.2f, PlatformSortingOrder, 0f);
        SceneObject plan = pivot.CreateChild("Plan");
        plan.Transform.LocalPosition = new Vector3(0f, 0.01f, MinimapAhead);
        // FitPlan overwrites this frame's scale and position, so the frame is kept apart from its
        // parent, which holds the offset on the platform.
        SceneObject frame = plan.CreateChild("PlanFrame");
        SceneObject cone = pivot.CreateChild("DirectionalCone");
        Flat(cone, "Wedge", MinimapSprites.Cone(), 0.12f, 10, 0.02f);
        WorldMinimap minimap = minimapObject.AddComponent<WorldMinimap>();
        minimap.MainCamera = camera;
        minimap.MeshNavigationManager = navigation;
        minimap.Platform = platform;
        minimap.Plan = plan;
        minimap.CentralPivot = pivot;
        var onPlan = new List<Kivo.App.Mesh.CapturePoint>();
        foreach (MeshSetManifest.Point p in manifest.Points)
        {
            SceneObject marker = frame.CreateChild("FloorplanPoint " + p.Id);
            // Given in the floor-plan model's own coordinates, not in platform metres; the frame's
            // later scaling brings marker and model to the same place.
            marker.Transform.LocalPosition = p.FloorPlanPoint;
            onPlan.Add(new Kivo.App.Mesh.CapturePoint(p.Id, marker));
        }
        minimap.CapturePoints = onPlan;
        return frame;
    }

    /// <summary>A sprite lying flat (facing up) in its own child, <paramref name="size"/> metres across, so its parent's scale grows it across the floor.</summary>
    private static void Flat(SceneObject parent, string name, Sprite sprite, float size, int sortingOrder, float lift)
    {
        // The rotation and lift go on a child so that the parent's axes stay level, and code that
        // moves or turns the parent need not allow for the sprite's tilt.
        SceneObject flat = parent.CreateChild(name);
        flat.Transform.LocalPosition = new Vector3(0f, lift, 0f);
        flat.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        SpriteRenderer renderer = flat.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        // Makes the sprite as wide as asked: 240 pixels at size 1.2 gives 200 pixels per unit. The
        // size must be above zero.
        renderer.PixelsPerUnit = sprite.Rect.Width / size;
        renderer.Material = new Material(name);
        renderer.SortingOrder = sortingOrder;
    }

    /// <summary>Scales and centres the loaded floor plan so its longer side is <see cref="PlanSize"/> on the platform.</summary>
    private static void FitPlan(SceneObject frame, MeshManager manager, MeshModel model)
    {
        // Done before the size check, so a model without a usable extent still gets the plan's
        // sorting order.
        if (manager.LoadedProperty?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.SortingOrder = PlanSortingOrder;
        }
        Vector3 extent = model.BoundsMax - model.BoundsMin;
        float longest = MathF.Max(extent.X, extent.Z);
        // A model with no extent in x and z would cause a division by zero below, so the frame
        // keeps its present transform.
        if (longest <= 0f)
        {
            return;
        }
        float s = PlanSize / longest;
        Vector3 centre = (model.BoundsMin + model.BoundsMax) * 0.5f;
        frame.Transform.LocalScale = new Vector3(s, s, s);
        // The offset is scaled too, because position applies after scale. Bounds from (2, 0, -4)
        // to (12, 3, 16) give a longest side of 20, s = 0.05 and centre x 7, z 6, so the frame
        // moves to (-0.35, 0, -0.3). Height is not centred: the model's y = 0 stays on the plan.
        frame.Transform.LocalPosition = new Vector3(-centre.X * s, 0f, -centre.Z * s);
    }
}

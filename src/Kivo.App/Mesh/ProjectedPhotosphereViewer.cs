using System.Numerics;
using Kivo.Engine.Scenes;

namespace Kivo.App.Mesh;

/// <summary>
/// Stands the viewer inside one capture point's model at a time and glides to another capture point's view
/// point when its waypoint is gazed at. Each capture point object has a child "ViewPoint" (holding its
/// "WayPoint") and a child "TotalModel"; only the current model is shown, and one never sees one's own waypoint.
/// </summary>
public sealed class ProjectedPhotosphereViewer : Component
{
    private Transform[] viewPositions = [];
    private WayPoint[] wayPoints = [];
    private SceneObject[] models = [];

    public int StartIndex { get; set; }

    public IReadOnlyList<SceneObject> CapturePoints { get; set; } = [];

    /// <summary>Moved to change the viewer's position.</summary>
    public SceneObject? ParentOfCamera { get; set; }

    public MeshNavigationManager? MeshNavigationManager { get; set; }

    /// <summary>What the application does to run lean while the prototype shows (given by the scene).</summary>
    public Action? OptimizePerformance { get; set; }

    public IReadOnlyList<Transform> ViewPositions => viewPositions;

    public IReadOnlyList<WayPoint> WayPoints => wayPoints;

    public IReadOnlyList<SceneObject> Models => models;

    public int CurrentIndex { get; private set; } = -1;

    public int TargetIndex { get; private set; }

    public bool Transitioning { get; private set; }

    /// <summary>Speed of the glide, units per second.</summary>
    public float TransitionSpeed { get; set; } = 10f;

    public float StartingDistance { get; private set; }

    /// <summary>The capture point the viewer stands at or is gliding to.</summary>
    public string? CurrentViewPointId => MeshNavigationManager?.CurrentViewPoint?.Id;

    protected override void Start()
    {
        OptimizePerformance?.Invoke();
        int n = CapturePoints.Count;
        viewPositions = new Transform[n];
        wayPoints = new WayPoint[n];
        models = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            SceneObject point = CapturePoints[i];
            SceneObject view = point.Find("ViewPoint") ?? throw new InvalidOperationException($"Capture point {point.Name} has no ViewPoint.");
            viewPositions[i] = view.Transform;
            wayPoints[i] = view.Find("WayPoint")?.GetComponent<WayPoint>() ?? throw new InvalidOperationException($"Capture point {point.Name} has no WayPoint.");
            models[i] = point.Find("TotalModel") ?? throw new InvalidOperationException($"Capture point {point.Name} has no TotalModel.");
        }
        if (n == 0)
        {
            return;
        }
        PlaceAt(Math.Clamp(StartIndex, 0, n - 1));
        for (int i = 0; i < n; i++)
        {
            if (i != CurrentIndex)
            {
                models[i].SetActive(false);
            }
            wayPoints[i].Triggered += TriggerTransition;
        }
        Publish(CurrentIndex);
    }

    protected override void OnDestroy()
    {
        foreach (WayPoint w in wayPoints)
        {
            w.Triggered -= TriggerTransition;
        }
    }

    /// <summary>Jumps to the next capture point, wrapping to the first.</summary>
    public void NextPosition()
    {
        if (models.Length == 0)
        {
            return;
        }
        Transitioning = false;
        int next = (CurrentIndex + 1) % models.Length;
        wayPoints[CurrentIndex].SceneObject.SetActive(true);
        PlaceAt(next);
        Publish(next);
    }

    public void TriggerTransition(SceneObject waypoint)
    {
        for (int i = 0; i < wayPoints.Length; i++)
        {
            if (ReferenceEquals(wayPoints[i].SceneObject, waypoint))
            {
                WaypointTriggered(i);
            }
        }
    }

    public void WaypointTriggered(int index)
    {
        if (index < 0 || index >= viewPositions.Length || ParentOfCamera is null)
        {
            return;
        }
        TargetIndex = index;
        StartingDistance = Vector3.Distance(ParentOfCamera.Transform.Position, viewPositions[index].Position);
        Transitioning = true;
        Publish(index);
    }

    protected override void Update()
    {
        if (!Transitioning || ParentOfCamera is null)
        {
            return;
        }
        Vector3 from = ParentOfCamera.Transform.Position, to = viewPositions[TargetIndex].Position;
        float step = TransitionSpeed * Runtime.Time.DeltaTime;
        Vector3 offset = to - from;
        ParentOfCamera.Transform.Position = offset.Length() <= step ? to : from + (Vector3.Normalize(offset) * step);
        if (ParentOfCamera.Transform.Position == to)
        {
            Transitioning = false;
            wayPoints[CurrentIndex].SceneObject.SetActive(true);
            PlaceAt(TargetIndex);
        }
    }

    private void PlaceAt(int index)
    {
        if (ParentOfCamera is not null)
        {
            ParentOfCamera.Transform.Position = viewPositions[index].Position;
        }
        if (CurrentIndex >= 0 && CurrentIndex != index)
        {
            models[CurrentIndex].SetActive(false);
        }
        CurrentIndex = index;
        wayPoints[index].SceneObject.SetActive(false);
        models[index].SetActive(true);
    }

    private void Publish(int index)
    {
        if (MeshNavigationManager is not null)
        {
            MeshNavigationManager.CurrentViewPoint = new ViewPoint(CapturePoints[index].Name, viewPositions[index].Position);
        }
    }
}

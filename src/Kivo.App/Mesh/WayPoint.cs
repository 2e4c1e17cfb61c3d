using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.App.Mesh;

/// <summary>
/// A capture point's marker: held in the gaze for <see cref="GazeTime"/> it fires <see cref="Triggered"/> with
/// its own object and clears the gaze, so a gaze held on it counts again from the start.
/// </summary>
public sealed class WayPoint : Component
{
    public event Action<SceneObject>? Triggered;

    public float GazeTime { get; set; } = 1f;

    /// <summary>Game time at which the gaze completes; 0 while not counting.</summary>
    public double TargetGazeTime { get; private set; }

    public GazeTarget? Teleport { get; set; }

    public bool InformedViewer { get; set; }

    /// <summary>How far the current gaze has come, 0 to 1.</summary>
    public float Progress => TargetGazeTime == 0 ? 0f : Math.Clamp(1f - (float)((TargetGazeTime - Runtime.Time.Time) / GazeTime), 0f, 1f);

    protected override void Awake() => Teleport ??= SceneObject.GetComponent<GazeTarget>();

    protected override void Update()
    {
        if (Teleport is not { IsGazedAt: true })
        {
            TargetGazeTime = 0;
            return;
        }
        double now = Runtime.Time.Time;
        if (TargetGazeTime == 0)
        {
            TargetGazeTime = now + GazeTime;
        }
        else if (now >= TargetGazeTime)
        {
            TargetGazeTime = 0;
            Teleport.SetGazedAt(false);
            Triggered?.Invoke(SceneObject);
        }
    }
}

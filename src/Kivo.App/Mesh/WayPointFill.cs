using System.Numerics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.App.Mesh;

/// <summary>Shows a waypoint's dwell: the ring turns from white to the gaze colour and grows a little as the gaze completes.</summary>
public sealed class WayPointFill : Component
{
    private static readonly Vector4 Idle = Vector4.One;
    private static readonly Vector4 Gazed = new(1f, 0.82f, 0.1f, 1f);

    private WayPoint? wayPoint;
    private SpriteRenderer? sprite;
    private Vector3 restingScale = Vector3.One;

    protected override void Start()
    {
        wayPoint = SceneObject.GetComponent<WayPoint>();
        sprite = SceneObject.GetComponent<SpriteRenderer>();
        restingScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (wayPoint is null || sprite is null)
        {
            return;
        }
        float p = wayPoint.Progress;
        sprite.Color = Vector4.Lerp(Idle, Gazed, p);
        Transform.LocalScale = restingScale * (1f + (0.25f * p));
    }
}

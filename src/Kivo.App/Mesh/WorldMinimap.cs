using System.Numerics;
using Kivo.App.PropertyUi;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.App.Mesh;

/// <summary>
/// A floor plan that rises on a platform at the viewer's feet when the viewer looks down, turns with the
/// viewer while they look down, and sinks away a few seconds after they look up, with a cone on the plan at
/// the current capture point. It runs at every fixed step: grow from nothing in <see cref="ScaleSpeed"/>
/// steps, hold, shrink. A capture-point change makes it shrink away and come up again at the new place.
/// The world is y-up here: the platform and plan grow across (x, z) and the plan's height is its y scale.
/// </summary>
public sealed class WorldMinimap : Minimap
{
    public const float BoundMaxScale = 1f;
    public const float ConeMaxScale = 1f;
    public const float HeightMaxScale = 1f;
    public const float ScaleSpeed = 33.3f;

    private const float K = 1f / ScaleSpeed;

    public static readonly Vector3 BoundIncrementVector = new(K, 0f, K);
    public static readonly Vector3 HeightIncrementVector = new(0f, K, 0f);
    public static readonly Vector3 ConeIncrementVector = new(K, K, K);

    public Camera? MainCamera { get; set; }

    public MeshNavigationManager? MeshNavigationManager { get; set; }

    public IReadOnlyList<CapturePoint> CapturePoints { get; set; } = [];

    public SceneObject? Platform { get; set; }

    public SceneObject? Plan { get; set; }

    public SceneObject? CentralPivot { get; set; }

    public float LookAngleToEngage { get; set; } = -45f;

    public float LookAngleToFollowUser { get; set; } = -10f;

    public float DisengageAfterLostFocusDelaySeconds { get; set; } = 4f;

    public bool FollowUser { get; set; } = true;

    public CapturePoint? CurrentCapturePoint { get; private set; }

    public double DisengageTargetTime { get; private set; }

    public float PivotSpeed { get; set; } = 2f;

    public ShowState ShowState { get; private set; } = ShowState.DISENGAGED;

    public ShowState PreviousState { get; private set; } = ShowState.DISENGAGED;

    public bool HasSetup { get; private set; }

    public bool Transitioning { get; private set; }

    /// <summary>The viewer's elevation at the last step, degrees (negative looking down).</summary>
    public float Elevation { get; private set; }

    protected override void Start()
    {
        ViewCone ??= SceneObject.Find("WorldMinimapContainer/DirectionalCone");
        // The container is the window Show and Hide push away: this object itself stands at the view point.
        MinimapTransform ??= SceneObject.Find("WorldMinimapContainer") ?? SceneObject;
        if (MeshNavigationManager is not null)
        {
            MeshNavigationManager.CapturePointChanged += OnCapturePointChanged;
        }
        SetScale(Platform, Vector3.Zero);
        SetScale(Plan, Vector3.Zero);
        SetScale(ViewCone, Vector3.Zero);
        Hide();
    }

    protected override void OnDestroy()
    {
        if (MeshNavigationManager is not null)
        {
            MeshNavigationManager.CapturePointChanged -= OnCapturePointChanged;
        }
    }

    private void OnCapturePointChanged(ViewPoint point)
    {
        Transitioning = true;
        PlaceAt(point);
    }

    private void PlaceAt(ViewPoint point)
    {
        // The plan's marker follows the point being moved to; a point the plan does not know leaves it empty.
        CurrentCapturePoint = CapturePoints.FirstOrDefault(c => c.RoomID == point.Id);
        Transform.Position = point.WorldPosition;
    }

    protected override void FixedUpdate()
    {
        Camera? camera = MainCamera ?? RenderWorld.Of(Runtime).MainCamera;
        if (camera is null)
        {
            return;
        }
        if (!HasSetup && MeshNavigationManager?.CurrentViewPoint is { } first)
        {
            PlaceAt(first);
            HasSetup = true;
            IsSetup = true;
        }
        Vector3 forward = camera.Transform.Forward;
        Elevation = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
        Step(Elevation, Runtime.Time.Time, Runtime.Time.FixedDeltaTime, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI);
    }

    /// <summary>One fixed step at elevation <paramref name="e"/> (degrees) and game time <paramref name="now"/>, the viewer heading <paramref name="heading"/>.</summary>
    public void Step(float e, double now, float stepTime, float heading)
    {
        UpdateState(e, now);
        if (FollowUser && e < LookAngleToFollowUser && CentralPivot is not null)
        {
            float yaw = CentralPivot.Transform.LocalEulerAngles.Y;
            float t = Math.Clamp(PivotSpeed * stepTime, 0f, 1f);
            CentralPivot.Transform.LocalEulerAngles = new Vector3(0f, yaw + (MathUtil.DeltaAngle(yaw, heading) * t), 0f);
        }
        switch (ShowState)
        {
            case ShowState.ENGAGING:
                if (Scale(Platform).X <= BoundMaxScale)
                {
                    SetScale(Platform, Scale(Platform) + BoundIncrementVector);
                    SetScale(Plan, Scale(Plan) + BoundIncrementVector);
                }
                if (Scale(Plan).Y <= HeightMaxScale)
                {
                    SetScale(Plan, Scale(Plan) + HeightIncrementVector);
                }
                if (Scale(ViewCone).Y <= ConeMaxScale)
                {
                    SetScale(ViewCone, Scale(ViewCone) + ConeIncrementVector);
                }
                break;
            case ShowState.LOST_FOCUS:
                if (PreviousState != ShowState.LOST_FOCUS)
                {
                    DisengageTargetTime = now + DisengageAfterLostFocusDelaySeconds;
                }
                break;
            case ShowState.DISENAGING:
                SetScale(Platform, Scale(Platform) - BoundIncrementVector);
                SetScale(Plan, Scale(Plan) - BoundIncrementVector - HeightIncrementVector);
                SetScale(ViewCone, Scale(ViewCone) - ConeIncrementVector);
                break;
            case ShowState.DISENGAGED:
                SetScale(Platform, Vector3.Zero);
                SetScale(Plan, Vector3.Zero);
                break;
        }
        // The plan turns against the pivot, so it stays lined up with the house while the platform follows the viewer.
        if (Plan is not null && CentralPivot is not null)
        {
            Vector3 p = Plan.Transform.LocalEulerAngles;
            Plan.Transform.LocalEulerAngles = new Vector3(p.X, -CentralPivot.Transform.LocalEulerAngles.Y, p.Z);
        }
        if (ViewCone is not null && CurrentCapturePoint is { } current)
        {
            ViewCone.Transform.Position = current.FloorplanPoint.Transform.Position;
            ViewCone.Transform.Rotation = MathUtil.Euler(0f, heading, 0f);
        }
        if (ShowState == ShowState.DISENGAGED && !IsHidden)
        {
            Hide();
        }
        else if (ShowState != ShowState.DISENGAGED && IsHidden)
        {
            Show();
        }
    }

    private void UpdateState(float e, double now)
    {
        if (Transitioning && Scale(Platform).X > 0f)
        {
            PreviousState = ShowState;
            ShowState = ShowState.DISENAGING;
            return;
        }
        Transitioning = false;
        PreviousState = ShowState;
        bool down = e < LookAngleToEngage;
        ShowState = ShowState switch
        {
            ShowState.DISENAGING or ShowState.DISENGAGED when down => ShowState.ENGAGING,
            ShowState.ENGAGING when Scale(Plan).Y >= HeightMaxScale => ShowState.ENGAGED,
            ShowState.ENGAGING when !down => ShowState.DISENAGING,
            ShowState.ENGAGED when !down => ShowState.LOST_FOCUS,
            ShowState.LOST_FOCUS when down => ShowState.ENGAGED,
            ShowState.LOST_FOCUS when now > DisengageTargetTime => ShowState.DISENAGING,
            ShowState.DISENAGING when Scale(Platform).X <= 0f => ShowState.DISENGAGED,
            _ => ShowState,
        };
    }

    private static Vector3 Scale(SceneObject? o) => o?.Transform.LocalScale ?? Vector3.Zero;

    /// <summary>Scales never go below zero: a shrinking step past nothing would mirror the model.</summary>
    private static void SetScale(SceneObject? o, Vector3 scale)
    {
        if (o is not null)
        {
            o.Transform.LocalScale = Vector3.Max(scale, Vector3.Zero);
        }
    }
}

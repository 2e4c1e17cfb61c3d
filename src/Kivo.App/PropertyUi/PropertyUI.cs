using Kivo.App.Common;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Interaction;
using Kivo.App.Model;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Input;
using Kivo.Engine.Scenes;

namespace Kivo.App.PropertyUi;

/// <summary>
/// The property overlay: a panel turned about the viewer that swings up into view when the
/// viewer looks down past <see cref="RiseAngle"/>, dims the photosphere, and swings away again
/// when the viewer looks back up. While a room cell is being targeted it neither rises, sinks nor turns.
/// </summary>
public sealed class PropertyUI : Component
{
    private Global Global => Global.Of(Runtime);

    public const float MINIMUM_PITCH_FOR_AUTOMATIC_YAW = 85.0f;

    private readonly FloatCriticalDamper yawDamper = new(0f, 0.15f, isAngular: true);
    private readonly FloatCriticalDamper pitchDamper = new(0f, 0.25f, isAngular: true);
    private float lastTapTime;
    private int tapCount;

    public float RiseAngle { get; set; } = 48f;

    public float SinkAngle { get; set; } = 48f;

    public float PitchFrom { get; set; } = 120f;

    public float PitchTo { get; set; } = 63f;

    public float MaximumYawThreshold { get; set; } = 70f;

    public ShortcutNavigation? ShortcutNavigation { get; set; }

    /// <summary>The floor-plan stack beside the room switcher; none when the scene has no floor plans.</summary>
    public FloorPlanManager? FloorPlans { get; set; }

    public SceneObject? DebugMenu { get; set; }

    public bool EnableDebugMenu { get; set; }

    public int NumberOfTapsToActivateDebugMenu { get; set; } = 6;

    public float DebugMenuTapSpeed { get; set; } = 0.5f;

    /// <summary>The head's camera (the application's camera manager).</summary>
    public Func<CameraManager?> Cameras { get; set; } = () => null;

    /// <summary>The photosphere transition whose partial fade dims the view while the panel is up.</summary>
    public Func<Transitioner?> Transitioner { get; set; } = () => null;

    /// <summary>The property being viewed.</summary>
    public Func<Property?> CurrentProperty { get; set; } = () => null;

    /// <summary>Ids of properties that show shortcut navigation even with the feature flag off.</summary>
    public IReadOnlyList<string> PropertiesWithShortcutNavigation { get; set; } = [];

    public Func<bool> ShortcutNavigationEnabled { get; set; } = () => true;

    /// <summary>Receives the visible error of an unknown state.</summary>
    public Logger? Logger { get; set; }

    public PropertyUIState CurrentState { get; set; } = PropertyUIState.INACTIVE;

    public bool HasBeenSetup { get; private set; }

    /// <summary>The panel's heading and pitch as they are being eased.</summary>
    public float Yaw => yawDamper.GetCurrentValue();

    public float Pitch => pitchDamper.GetCurrentValue();

    protected override void Awake()
    {
        Global.View?.Register(this);
        SceneObject.SetActive(false);
    }

    /// <summary>Shows the panel sunk under the current heading and sets up the room switcher; once per property visit.</summary>
    public void Setup()
    {
        SceneObject.SetActive(true);
        yawDamper.Reset(CameraHeading());
        pitchDamper.Reset(PitchFrom);
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        ApplyTransform(0f);
        HasBeenSetup = true;
        if (ShortcutNavigation is null)
        {
            return;
        }
        string? id = CurrentProperty()?.Id;
        if (ShortcutNavigationEnabled() || (id is not null && PropertiesWithShortcutNavigation.Contains(id)))
        {
            ShortcutNavigation.SceneObject.SetActive(true);
            ShortcutNavigation.Setup();
        }
        else
        {
            ShortcutNavigation.SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        StepState();
        ApplyTransform(Runtime.Time.DeltaTime);
        if (EnableDebugMenu)
        {
            DiagnosticsTrigger();
        }
    }

    /// <summary>Camera pitch wrapped to the signed range, positive looking down.</summary>
    public float CameraPitch() => Cameras()?.CameraAngles.X is { } x ? MathUtil.SignedDegrees(x) : 0f;

    private float CameraHeading() => Cameras()?.CameraAngles.Y ?? 0f;

    private bool CellIsTargeted => ShortcutNavigation is { LastFocussedCellIsStillTargeted: true };

    private void StepState()
    {
        float pitch = CameraPitch();
        switch (CurrentState)
        {
            case PropertyUIState.INACTIVE:
                if (pitch >= RiseAngle)
                {
                    CurrentState = PropertyUIState.ACTIVE;
                }
                else if (!CellIsTargeted)
                {
                    pitchDamper.SetTargetValue(PitchFrom);
                    TurnTowardsCameraHeading();
                    Transitioner()?.TurnOffPartialFade();
                }
                break;
            case PropertyUIState.ACTIVE:
                if (pitch <= SinkAngle)
                {
                    CurrentState = PropertyUIState.INACTIVE;
                }
                else if (!CellIsTargeted)
                {
                    pitchDamper.SetTargetValue(PitchTo);
                    Transitioner()?.TurnOnPartialFade();
                }
                break;
            default:
                Logger?.VisibleError("PropertyDetailsCardUI - Unkown State: " + CurrentState);
                break;
        }
    }

    private void ApplyTransform(float deltaTime)
    {
        pitchDamper.Update(deltaTime);
        float heading = CameraHeading();
        if (MathF.Abs(MathUtil.DeltaAngle(yawDamper.GetCurrentValue(), heading)) > MaximumYawThreshold && !CellIsTargeted)
        {
            TurnTowardsCameraHeading();
        }
        yawDamper.Update(deltaTime);
        Transform.Rotation = MathUtil.Euler(pitchDamper.GetCurrentValue(), yawDamper.GetCurrentValue(), 0f);
    }

    private void TurnTowardsCameraHeading()
    {
        if (CameraPitch() <= MINIMUM_PITCH_FOR_AUTOMATIC_YAW)
        {
            yawDamper.SetTargetValue(CameraHeading());
        }
    }

    private void DiagnosticsTrigger()
    {
        float now = (float)Runtime.Time.Time;
        if (Runtime.Input.KeyDown("D") || tapCount == NumberOfTapsToActivateDebugMenu - 1)
        {
            DebugMenu?.SetActive(!DebugMenu.ActiveSelf);
            lastTapTime = now;
            tapCount = 0;
        }
        if (Runtime.Input.Touches.Count > 0 && Runtime.Input.Touches[0].Phase == TouchPhase.Ended)
        {
            if (lastTapTime > 0f && now - lastTapTime >= DebugMenuTapSpeed)
            {
                lastTapTime = now;
                tapCount = 0;
            }
            else
            {
                lastTapTime = now;
                tapCount++;
            }
        }
    }
}

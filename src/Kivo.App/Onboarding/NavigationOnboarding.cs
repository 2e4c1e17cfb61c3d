using System.Numerics;
using Kivo.App.Common;
using Kivo.App.Core;
using Kivo.App.Viewer.SafeFrame;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;
using Kivo.Engine.XR;

namespace Kivo.App.Onboarding;

/// <summary>
/// The navigation lessons' card in the VR view. It eases (critically damped position and scale)
/// towards its placement: beside the lesson's world target while that is inside the safe frame,
/// otherwise parked in front of the viewer, where it stays until the viewer looks well away.
/// </summary>
public sealed class NavigationOnboarding : Component
{
    private Global Global => Global.Of(Runtime);

    /// <summary>Metres from the viewer at which the card is shown.</summary>
    public const float CARD_DISTANCE = 2.4f;

    /// <summary>Degrees the card stands above a marker it points at.</summary>
    public const float CARD_LIFT_ABOVE_TARGET = 20f;

    /// <summary>Degrees below the view's centre the parked card sits at.</summary>
    public const float PARKED_PITCH = -8f;

    /// <summary>Degrees the gaze may wander from the parked card before it follows.</summary>
    public const float PARKED_FOLLOW_ANGLE = 55f;

    public static readonly Vector3 NavPointOffscreenCardScale = Vector3.One;
    public static readonly Vector3 NavPointOnscreenCardScale = Vector3.One;
    public static readonly Vector3 LocationSwitcherOffscreenCardScale = Vector3.One;
    public static readonly Vector3 LocationSwticherOnscreenCardScale = Vector3.One;

    private readonly Vector3CriticalDamper mainCardPositionDamper = new(Vector3.Zero, 0.35f);
    private readonly Vector3CriticalDamper mainCardScaleDamper = new(Vector3.One, 0.35f);
    private Onboarder? currentOnboarder;
    private SceneObject? worldSpaceCardPlacementTarget;
    private SceneObject? currentMainCardPlacementTarget;
    private Vector3 currentMainCardScaleTarget = Vector3.One;
    private Vector3? parkedDirection;
    private bool reachedPlacementTargetDuringState;

    public SceneObject? DynamicMainInfoCard { get; set; }

    public SceneObject? DynamicMainInfoCardArrow { get; set; }

    public SceneObject? ExampleGazeButton { get; set; }

    public TextLabel? CardTitle { get; set; }

    public TextLabel? CardText { get; set; }

    /// <summary>The safe frame that says whether the target is in view.</summary>
    public Func<VRSafeframe?> Safeframe { get; set; } = () => null;

    /// <summary>Title and text of each lesson's card.</summary>
    public Func<NavOnboardingMode, (string Title, string Text)> Texts { get; set; } = _ => ("", "");

    public NavOnboardingMode onboardingMode { get; private set; } = NavOnboardingMode.Off;

    public TargetScreenState currentTargetState { get; private set; } = TargetScreenState.NotSet;

    public TargetScreenState previousTargetState { get; private set; } = TargetScreenState.NotSet;

    public Onboarder? CurrentOnboarder => currentOnboarder;

    /// <summary>Whether the card is up.</summary>
    public bool IsShowing => DynamicMainInfoCard is { ActiveSelf: true };

    protected override void Start()
    {
        Global.View?.Register(this);
        HideAllOnboarding();
    }

    public void Setup(Onboarder onboarder, SceneObject? worldSpaceTarget)
    {
        currentOnboarder = onboarder;
        worldSpaceCardPlacementTarget = worldSpaceTarget;
        currentTargetState = TargetScreenState.Set;
        onboardingMode = onboarder.Mode;
        parkedDirection = null;
        (string title, string text) = Texts(onboarder.Mode);
        if (CardTitle is not null)
        {
            CardTitle.Text = title;
        }

        if (CardText is not null)
        {
            CardText.Text = text;
        }

        ExampleGazeButton?.SetActive(onboarder.Mode == NavOnboardingMode.GazeButton);
        DynamicMainInfoCardArrow?.SetActive(onboarder.Mode == NavOnboardingMode.NavPoint);
        if (DynamicMainInfoCard is { } card)
        {
            card.SetActive(true);
            Vector3 start = ParkedPosition();
            card.Transform.Position = start;
            mainCardPositionDamper.Reset(start);
            mainCardScaleDamper.Reset(card.Transform.LocalScale);
        }
        reachedPlacementTargetDuringState = false;
    }

    public void SetNewTarget(SceneObject? worldSpaceTarget)
    {
        worldSpaceCardPlacementTarget = worldSpaceTarget;
        currentTargetState = TargetScreenState.Set;
    }

    public void HideAllOnboarding()
    {
        ExampleGazeButton?.SetActive(false);
        DynamicMainInfoCard?.SetActive(false);
        onboardingMode = NavOnboardingMode.Off;
        currentTargetState = TargetScreenState.NotSet;
    }

    /// <summary>The user did the current task (the example gaze button acted).</summary>
    public void UserCompletedTask() => currentOnboarder?.Manager.UserCompletedTask();

    /// <summary>Each frame while a lesson is in progress.</summary>
    public void Onboard()
    {
        if (currentOnboarder is not { } onboarder || onboarder.Manager.State == OnboardingState.OnboardingComplete || DynamicMainInfoCard is not { } card)
        {
            return;
        }
        previousTargetState = currentTargetState;
        if (onboarder.Manager.State == OnboardingState.OnboardingGazeButtons)
        {
            onboardingMode = NavOnboardingMode.GazeButton;
            currentTargetState = TargetScreenState.NotSet;
            previousTargetState = TargetScreenState.NotSet;
        }
        else
        {
            bool inside = worldSpaceCardPlacementTarget is { } target && Safeframe() is { } frame && frame.TargetIsInsideFrame(target.Transform.Position);
            currentTargetState = inside ? TargetScreenState.Onscreen : TargetScreenState.Offscreen;
        }

        switch (onboardingMode)
        {
            case NavOnboardingMode.GazeButton:
                currentMainCardPlacementTarget = null;
                currentMainCardScaleTarget = Vector3.One;
                break;
            case NavOnboardingMode.NavPoint or NavOnboardingMode.LocationSwitcher when currentTargetState == TargetScreenState.Offscreen:
                currentMainCardPlacementTarget = null;
                currentMainCardScaleTarget = onboardingMode == NavOnboardingMode.NavPoint ? NavPointOffscreenCardScale : LocationSwitcherOffscreenCardScale;
                break;
            case NavOnboardingMode.NavPoint or NavOnboardingMode.LocationSwitcher when currentTargetState == TargetScreenState.Onscreen:
                currentMainCardPlacementTarget = worldSpaceCardPlacementTarget;
                currentMainCardScaleTarget = onboardingMode == NavOnboardingMode.NavPoint ? NavPointOnscreenCardScale : LocationSwticherOnscreenCardScale;
                break;
        }

        Vector3 placement = PlacementPosition();
        if (currentTargetState == previousTargetState)
        {
            mainCardScaleDamper.SetTargetValue(currentMainCardScaleTarget);
            mainCardPositionDamper.SetTargetValue(placement);
        }
        else
        {
            mainCardScaleDamper.Reset(card.Transform.LocalScale);
            mainCardPositionDamper.Reset(card.Transform.Position);
            mainCardScaleDamper.SetTargetValue(currentMainCardScaleTarget);
            mainCardPositionDamper.SetTargetValue(placement);
            reachedPlacementTargetDuringState = false;
        }

        float dt = Runtime.Time.DeltaTime;
        mainCardPositionDamper.Update(dt);
        mainCardScaleDamper.Update(dt);

        Vector3 position = reachedPlacementTargetDuringState ? placement : mainCardPositionDamper.GetCurrentValue();
        card.Transform.LocalScale = reachedPlacementTargetDuringState ? currentMainCardScaleTarget : mainCardScaleDamper.GetCurrentValue();
        card.Transform.Position = position;
        card.Transform.Rotation = FacingViewer(position);

        if (mainCardPositionDamper.IsTargetValue() && mainCardScaleDamper.IsTargetValue())
        {
            reachedPlacementTargetDuringState = true;
        }
    }

    /// <summary>Beside the placement target when there is one; otherwise the parked place in front of the viewer.</summary>
    private Vector3 PlacementPosition()
    {
        if (currentMainCardPlacementTarget is { } target && target.Transform.Position.LengthSquared() > 1e-6f)
        {
            var d = Vector3.Normalize(target.Transform.Position);
            (float yaw, float pitch) = Angles(d);
            return Direction(yaw, pitch + CARD_LIFT_ABOVE_TARGET) * CARD_DISTANCE;
        }
        return ParkedPosition();
    }

    /// <summary>In front of where the viewer looked when the card parked; it follows only a gaze that wanders far.</summary>
    private Vector3 ParkedPosition()
    {
        var head = HeadPose.Of(Runtime);
        Vector3 looking = Direction(head.Yaw, 0f);
        if (parkedDirection is not { } parked || Vector3.Dot(parked, looking) < MathF.Cos(PARKED_FOLLOW_ANGLE * MathUtil.Deg2Rad))
        {
            parkedDirection = parked = looking;
        }
        (float yaw, _) = Angles(parked);
        return Direction(yaw, PARKED_PITCH) * CARD_DISTANCE;
    }

    /// <summary>Yaw and pitch (degrees, pitch up) of a direction.</summary>
    public static (float Yaw, float Pitch) Angles(Vector3 d) =>
        (MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * MathUtil.Rad2Deg);

    private static Vector3 Direction(float yaw, float pitch) => Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(-pitch, yaw, 0f));

    private static Quaternion FacingViewer(Vector3 position)
    {
        (float yaw, float pitch) = Angles(position);
        return MathUtil.Euler(-pitch, yaw, 0f);
    }
}

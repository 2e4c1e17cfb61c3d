/*
 * Each Update picks the first usable target, asks VRSafeframe which frames it lies in, and shows,
 * fades or hides the arrow by the answer. Then it classifies the look direction, because placing
 * the arrow reads LookState and the clamp share worked out with it. The fade uses the distance
 * VRSafeframe remembered from the frame tests, so those tests have to run first. The arrow eases
 * towards its goal only if it was also shown when Update last ran to its end; otherwise it jumps
 * there.
 */
using System.Numerics;
using Kivo.App.Interaction;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Viewer.SafeFrame;

/// <summary>
/// Guides the viewer to a target out of view: an arrow on the edge of the safe frame that points
/// towards the target, fades in as the target leaves the safe frame, and hides once it is inside.
/// </summary>
public sealed class OffscreenIndicator : Component
{
    public const float SAFE_FRAME_PADDING = 0.08f;
    public const float FULL_FREEDOM = 180f;
    public const string DEFAULT_TARGET_NAME = "PortalEnter Property";

    private SceneObject? currentTarget;
    private RectTransform? targetRect;
    /// <summary>
    /// Keeps a newly shown arrow from sliding in from the place where it was last hidden.
    /// </summary>
    private bool wasVisiblePreviousFrame;
    /// <summary>
    /// The angle to the target as a share of the hemisphere angle; written and read only for
    /// INSIDE_NORMAL_SPACE_FORWARD.
    /// </summary>
    private float currentYClampPercent;
    /// <summary>
    /// Set while the fade controls the alpha, so that leaving the extended frame restores full
    /// opacity once.
    /// </summary>
    private bool fading;

    /// <summary>Candidate targets; the first active one is used.</summary>
    public List<SceneObject> Targets { get; } = [];

    public bool AllowLerping { get; set; } = true;

    /// <summary>
    /// Multiplied by the frame time to give the share of the remaining way covered: 0.02 s at 5
    /// covers 0.1 of it.
    /// </summary>
    public int MovementSpeed { get; set; } = 5;

    /// <summary>The arrow; it lies in the safe frame's canvas plane, in canvas units from the frame's centre.</summary>
    public SceneObject? Indicator { get; set; }

    public SpriteRenderer? IndicatorImage { get; set; }

    public VRSafeframe? Safeframe { get; set; }

    public Func<CameraManager?> Cameras { get; set; } = () => null;

    /// <summary>Finds an object by name in the loaded scenes (for the default target).</summary>
    public Func<string, SceneObject?> FindObject { get; set; } = _ => null;

    public TargetState TargetState { get; private set; } = TargetState.NO_TARGET;

    public UserLookState LookState { get; private set; }

    public SceneObject? CurrentTarget => currentTarget;

    public bool IndicatorVisible => Indicator is { ActiveSelf: true };

    protected override void Start()
    {
        // Searches inactive objects too, so the sprite is found even if the arrow starts out
        // hidden.
        IndicatorImage ??= Indicator?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        Indicator?.SetActive(false);
    }

    protected override void Update()
    {
        if (Safeframe is null)
        {
            return;
        }
        DetermineTargetState(Safeframe);
        ApplyTargetState();
        if (TargetState == TargetState.NO_TARGET)
        {
            // The object found here replaces the whole list and is first used in the next Update.
            // While it is inactive the state stays NO_TARGET and the lookup repeats.
            if (FindObject(DEFAULT_TARGET_NAME) is { } portal)
            {
                Targets.Clear();
                Targets.Add(portal);
            }
            return;
        }
        Vector3 position = TargetPosition();
        UpdateLookState(Safeframe, position);
        bool shown = IndicatorVisible;
        if (shown && Indicator is not null)
        {
            bool smooth = PlaceArrow(Safeframe, position, out Vector2 p);
            // In the centre band behind the viewer the arrow keeps its last rotation and only its
            // position is set.
            if (LookState != UserLookState.INSIDE_CENTER_BAND_BACK)
            {
                TurnArrow(p, smooth);
            }
        }
        wasVisiblePreviousFrame = shown;
    }

    private Vector3 TargetPosition()
    {
        if (targetRect is not null)
        {
            Vector3[] c = targetRect.GetWorldCorners();
            // Corners 0 and 2 are diagonal opposites, so their mean is the element's centre.
            return (c[0] + c[2]) * 0.5f;
        }
        return currentTarget?.Transform.Position ?? Vector3.Zero;
    }

    private void DetermineTargetState(VRSafeframe frame)
    {
        // List order is priority. The choice is made afresh each frame, so a destroyed or
        // deactivated target gives way to the next one.
        currentTarget = Targets.FirstOrDefault(t => !t.IsDestroyed && t.ActiveInHierarchy);
        targetRect = currentTarget?.GetComponent<RectTransform>();
        if (currentTarget is null)
        {
            TargetState = TargetState.NO_TARGET;
            return;
        }
        bool inside = targetRect is not null ? frame.TargetIsInsideFrame(targetRect) : frame.TargetIsInsideFrame(currentTarget.Transform.Position);
        bool extended = targetRect is not null ? frame.TargetIsInsideExtendedFrame(targetRect) : frame.TargetIsInsideExtendedFrame(currentTarget.Transform.Position);
        TargetState = inside ? TargetState.INSIDE_SAFEFRAME : extended ? TargetState.INSIDE_EXTENDED_SAFEFRAME : TargetState.OUTSIDE_SAFEFRAMES;
    }

    private void ApplyTargetState()
    {
        switch (TargetState)
        {
            case TargetState.INSIDE_SAFEFRAME:
            case TargetState.NO_TARGET:
                Indicator?.SetActive(false);
                break;
            case TargetState.INSIDE_EXTENDED_SAFEFRAME:
                Indicator?.SetActive(true);
                FadeByDistance();
                break;
            case TargetState.OUTSIDE_SAFEFRAMES:
                Indicator?.SetActive(true);
                if (fading)
                {
                    SetAlpha(1f);
                    fading = false;
                }
                break;
        }
    }

    /// <summary>With a circular frame the arrow is clear at the safe frame's edge and opaque at the extended frame's.</summary>
    private void FadeByDistance()
    {
        // A rectangular frame leaves the alpha as it is, so the arrow appears there without a
        // fade.
        if (Safeframe is not { FrameShape: SafeFrameShape.CIRCULAR } frame)
        {
            return;
        }
        float r = frame.GetSafeFrameRadius();
        float rExt = frame.GetExtendedSafeFrameRadius();
        float d = frame.GetLastTargetToOriginDistance();
        // With r = 100, rExt = 150 and d = 125 this gives 1 - 25/50 = 0.5. An element can touch
        // the extended frame with a corner while its centre lies beyond it; the result then
        // exceeds 1 and SetAlpha clamps it. The comparison also avoids dividing by zero when the
        // radii are equal.
        SetAlpha(rExt > r ? 1f - ((rExt - d) / (rExt - r)) : 1f);
        fading = true;
    }

    private void SetAlpha(float alpha)
    {
        if (IndicatorImage is not null)
        {
            IndicatorImage.Color = IndicatorImage.Color with { W = Math.Clamp(alpha, 0f, 1f) };
        }
    }

    private void UpdateLookState(VRSafeframe frame, Vector3 position)
    {
        // The angle is set whether or not the call returns true, so the branches below can use its
        // sign: negative means behind.
        if (frame.IsLookingWithinCenterBand(position, out float angle))
        {
            LookState = angle < 0f ? UserLookState.INSIDE_CENTER_BAND_BACK : UserLookState.INSIDE_CENTER_BAND_FORWARD;
        }
        else if (angle < 0f)
        {
            LookState = UserLookState.INSIDE_NORMAL_SPACE_BACK;
        }
        else
        {
            LookState = UserLookState.INSIDE_NORMAL_SPACE_FORWARD;
            // A target 45 degrees off with a hemisphere angle of 90 gives 0.5, which PlaceArrow
            // turns into a y limit of 180 - 0.5 * 180 = 90.
            currentYClampPercent = angle / frame.GetBackFrontHemisphereAngle();
        }
    }

    /// <summary>Places the arrow on the frame's edge towards the target; whether it may move smoothly.</summary>
    private bool PlaceArrow(VRSafeframe frame, Vector3 position, out Vector2 p)
    {
        bool smooth = AllowLerping;
        Vector3 s = frame.WorldToScreen(position);
        Camera? camera = Cameras()?.Camera;
        float width = camera?.PixelWidth ?? 1;
        float height = camera?.PixelHeight ?? 1;
        float x = Math.Clamp(s.X / width, SAFE_FRAME_PADDING, 1f - SAFE_FRAME_PADDING);
        float sy = s.Y;
        // For a point behind the camera x is mirrored after clamping, so 0.08 becomes 0.92 and
        // keeps the padding. A rectangle's y is negated before clamping, so a positive y ends at
        // the lower padding.
        if (VRSafeframe.IsBehindCamera(s))
        {
            if (frame.FrameShape == SafeFrameShape.RECTANGULAR)
            {
                sy = -sy;
            }
            x = 1f - x;
        }
        float y = Math.Clamp(sy / height, SAFE_FRAME_PADDING, 1f - SAFE_FRAME_PADDING);
        p = frame.GetPositionWithinFrame(new Vector2(x, y));
        float half = frame.GetSafeFrameRadius() * 0.5f;
        switch (LookState)
        {
            case UserLookState.INSIDE_CENTER_BAND_BACK:
            case UserLookState.INSIDE_NORMAL_SPACE_BACK:
                // A target behind gets a plain left or right position at half the radius, with 0
                // counted as right. Easing is off, so the arrow does not cross the view when the
                // side flips.
                smooth = false;
                p = new Vector2(p.X < 0f ? -half : half, 0f);
                break;
            case UserLookState.INSIDE_NORMAL_SPACE_FORWARD:
                // Normalizing a zero vector would give NaN, so a point at the centre stays there.
                p = p.LengthSquared() > 0f ? Vector2.Normalize(p) * half : p;
                float limit = FULL_FREEDOM - (currentYClampPercent * FULL_FREEDOM);
                p.Y = Math.Clamp(p.Y, -limit, limit);
                break;
        }
        var target = new Vector3(p, 0f);
        Transform t = Indicator!.Transform;
        // The clamp makes a long frame land on the goal instead of passing it: 0.3 s at speed 5
        // gives 1.5, cut to 1.
        t.LocalPosition = smooth && wasVisiblePreviousFrame
            ? Vector3.Lerp(t.LocalPosition, target, Math.Clamp(Runtime.Time.DeltaTime * MovementSpeed, 0f, 1f))
            : target;
        return smooth;
    }

    /// <summary>Turns the arrow so that it points from the frame's centre along <paramref name="p"/>.</summary>
    private void TurnArrow(Vector2 p, bool smooth)
    {
        Transform t = Indicator!.Transform;
        // Aims along the goal, not the eased position. For p = (1, 0) ArrowAngle gives -90, so the
        // rotation is 90 degrees; for p = (0, 1) it gives 0, so 180.
        Quaternion target = MathUtil.Euler(0f, 0f, ArrowAngle(p) + 180f);
        t.LocalRotation = smooth && wasVisiblePreviousFrame
            ? Quaternion.Slerp(t.LocalRotation, target, Math.Clamp(Runtime.Time.DeltaTime * MovementSpeed, 0f, 1f))
            : target;
    }

    /// <summary>The unsigned angle between −p and straight down, negative when −p points left.</summary>
    public static float ArrowAngle(Vector2 p)
    {
        Vector2 minus = -p;
        if (minus.LengthSquared() <= 0f)
        {
            return 0f;
        }
        // Rounding can push the dot product just past 1, where Acos returns NaN, hence the clamp.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(minus), new Vector2(0f, -1f)), -1f, 1f)) * 180f / MathF.PI;
        return minus.X < 0f ? -angle : angle;
    }
}

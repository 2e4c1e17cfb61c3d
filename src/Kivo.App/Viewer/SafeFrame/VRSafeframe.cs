/*
 * Projects world points through the camera that Cameras supplies and compares them with a frame
 * whose shape has to be chosen before Awake. For a rectangle, Awake and LateUpdate cache the
 * projected corners of both frames, and the tests read that cache. For a circle, the distance from
 * the projected world origin is compared with a radius at the time of the test. Circular tests
 * also remember the target's projection, which GetLastTargetToOriginDistance reads afterwards.
 * OffscreenIndicator builds its arrow's visibility, fade and position on these answers.
 */
using System.Numerics;
using Kivo.App.Common;
using Kivo.App.Core;
using Kivo.App.Interaction;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Viewer.SafeFrame;

/// <summary>
/// The comfortably visible middle of the view, as a rectangle or a circle on the interface canvas,
/// with a larger extended frame around it (its sibling "ExtendedSafeFrame"); answers whether a
/// world position or a UI element is inside either, as the camera sees it. Screen points are
/// pixels from the lower-left corner with the depth in front of the camera.
/// </summary>
public sealed class VRSafeframe : Component
{
    private Global Global => Global.Of(Runtime);

    /// <summary>
    /// These index the corner arrays; two diagonal corners are enough to bound the rectangle test.
    /// </summary>
    public const int UPPER_LEFT_CORNER = 1;
    public const int LOWER_RIGHT_CORNER = 3;
    public const string EXTENDED_FRAME_NAME = "ExtendedSafeFrame";

    /// <summary>
    /// Screen positions as of the last RefreshCorners, not of the moment a test runs.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];
    private readonly Vector3[] extendedFrameCorners = new Vector3[4];
    /// <summary>
    /// World positions that ElementInside overwrites on each call, kept as fields to avoid new
    /// arrays.
    /// </summary>
    private readonly Vector3[] targetWorldCorners = new Vector3[4];
    private readonly Vector3[] targetWorldMidpoints = new Vector3[4];
    private Vector3 originPosition;
    private RectTransform? frameRect;
    private RectTransform? extendedFrameRect;
    private CircularTransform? circFrame;
    private CircularTransform? extendedCircFrame;
    /// <summary>
    /// Written by circular tests only; for an element it holds the projected centre, even if a
    /// corner decided the result.
    /// </summary>
    private Vector3 lastTargetScreenPosition;

    /// <summary>
    /// Half the band's width in degrees: 20 covers 20 degrees to either side of the look direction.
    /// </summary>
    public float CenterBandAngle { get; set; } = 20f;

    public SafeFrameShape FrameShape { get; set; } = SafeFrameShape.RECTANGULAR;

    /// <summary>
    /// Divides the horizontal angle in OffscreenIndicator, so it must not be 0; at this angle the
    /// arrow's y limit reaches 0.
    /// </summary>
    public float BackFrontHemisphereAngle { get; set; } = 90f;

    /// <summary>
    /// Asked again on each use, so a change of camera takes effect without setting up the frame
    /// again.
    /// </summary>
    public Func<CameraManager?> Cameras { get; set; } = () => null;

    public RectTransform? FrameRect => frameRect;

    protected override void Awake()
    {
        Global.View?.Register(this);
        originPosition = Vector3.Zero;
        SceneObject? extended = SceneObject.Parent?.Children.FirstOrDefault(c => c.Name == EXTENDED_FRAME_NAME);
        // Only the components for the current shape are fetched, so changing FrameShape after
        // Awake would leave the other shape's references null.
        if (FrameShape == SafeFrameShape.RECTANGULAR)
        {
            frameRect = SceneObject.GetComponent<RectTransform>();
            extendedFrameRect = extended?.GetComponent<RectTransform>();
        }
        else
        {
            circFrame = SceneObject.GetComponent<CircularTransform>();
            extendedCircFrame = extended?.GetComponent<CircularTransform>();
        }
        RefreshCorners();
    }

    /// <summary>
    /// Runs after the frame's Update calls, so a rectangular test made in Update compares with
    /// corners projected in the previous frame.
    /// </summary>
    protected override void LateUpdate() => RefreshCorners();

    /// <summary>Projects both rectangles' world corners to the screen.</summary>
    public void RefreshCorners()
    {
        if (FrameShape != SafeFrameShape.RECTANGULAR)
        {
            return;
        }
        Project(frameRect, corners);
        Project(extendedFrameRect, extendedFrameCorners);
    }

    private void Project(RectTransform? rect, Vector3[] into)
    {
        // A missing rectangle leaves its corner array untouched.
        if (rect is null)
        {
            return;
        }
        Vector3[] world = rect.GetWorldCorners();
        for (int i = 0; i < 4; i++)
        {
            into[i] = WorldToScreen(world[i]);
        }
    }

    /// <summary>
    /// Without a camera manager the result has depth 0, which IsBehindCamera counts as behind, so
    /// the frame tests answer false.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world) => Cameras()?.WorldToScreenPoint(world) ?? Vector3.Zero;

    public bool TargetIsInsideFrame(Vector3 worldPosition) => WorldInside(worldPosition, corners, circFrame);

    public bool TargetIsInsideExtendedFrame(Vector3 worldPosition) => WorldInside(worldPosition, extendedFrameCorners, extendedCircFrame);

    public bool TargetIsInsideFrame(RectTransform target) => ElementInside(target, corners, circFrame);

    public bool TargetIsInsideExtendedFrame(RectTransform target) => ElementInside(target, extendedFrameCorners, extendedCircFrame);

    private bool WorldInside(Vector3 world, Vector3[] frame, CircularTransform? circle)
    {
        Vector3 s = WorldToScreen(world);
        switch (FrameShape)
        {
            case SafeFrameShape.RECTANGULAR:
                return !IsBehindCamera(s) && InsideRectangle(s, frame);
            case SafeFrameShape.CIRCULAR:
                lastTargetScreenPosition = s;
                return !IsBehindCamera(s) && InsideCircle(s, circle);
            default:
                return false;
        }
    }

    private bool ElementInside(RectTransform target, Vector3[] frame, CircularTransform? circle)
    {
        Vector3[] world = target.GetWorldCorners();
        world.CopyTo(targetWorldCorners, 0);
        for (int i = 0; i < 4; i++)
        {
            // The remainder wraps the last edge from corner 3 back to corner 0, giving the middle
            // of each of the four edges.
            targetWorldMidpoints[i] = (targetWorldCorners[i] + targetWorldCorners[(i + 1) % 4]) * 0.5f;
        }
        Vector3 centre = (targetWorldCorners[0] + targetWorldCorners[2]) * 0.5f;
        switch (FrameShape)
        {
            case SafeFrameShape.RECTANGULAR:
                {
                    Vector3 c = WorldToScreen(centre);
                    // A centre behind the camera does not end the rectangular test, because an
                    // edge or corner of a large element may still be in front and inside.
                    if (!IsBehindCamera(c) && InsideRectangle(c, frame))
                    {
                        return true;
                    }
                    return AnyInside(targetWorldMidpoints, p => InsideRectangle(p, frame)) || AnyInside(targetWorldCorners, p => InsideRectangle(p, frame));
                }
            case SafeFrameShape.CIRCULAR:
                {
                    Vector3 c = WorldToScreen(centre);
                    lastTargetScreenPosition = c;
                    // Unlike the rectangular case, a centre behind the camera settles the answer
                    // here without trying the corners.
                    if (IsBehindCamera(c))
                    {
                        return false;
                    }
                    if (InsideCircle(c, circle))
                    {
                        return true;
                    }
                    return AnyInside(targetWorldCorners, p => InsideCircle(p, circle)) || AnyInside(targetWorldMidpoints, p => InsideCircle(p, circle));
                }
            default:
                return false;
        }
    }

    private bool AnyInside(Vector3[] points, Func<Vector3, bool> inside)
    {
        foreach (Vector3 world in points)
        {
            Vector3 s = WorldToScreen(world);
            // Points behind the camera are skipped first, since their projected x and y could fall
            // within the frame by chance.
            if (!IsBehindCamera(s) && inside(s))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>x between the upper-left and lower-right corners' x, y between their y (bounds included).</summary>
    public static bool InsideRectangle(Vector3 s, Vector3[] frame) =>
        s.X >= frame[UPPER_LEFT_CORNER].X && s.X <= frame[LOWER_RIGHT_CORNER].X
        && s.Y >= frame[LOWER_RIGHT_CORNER].Y && s.Y <= frame[UPPER_LEFT_CORNER].Y;

    /// <summary>
    /// A point exactly on the circle is outside, whereas the rectangle includes its bounds. A
    /// missing circle contains nothing.
    /// </summary>
    private bool InsideCircle(Vector3 s, CircularTransform? circle) => circle is not null && GetPointToOriginDistance(s) < circle.Radius;

    /// <summary>
    /// Depth 0, the camera's own plane, counts as behind.
    /// </summary>
    public static bool IsBehindCamera(Vector3 screenPosition) => screenPosition.Z <= 0f;

    /// <summary>
    /// The origin is projected anew on each call, so the circle's centre follows the camera.
    /// </summary>
    public float GetPointToOriginDistance(Vector3 screenPoint) => Vector3.Distance(screenPoint, WorldToScreen(originPosition));

    /// <summary>
    /// Meaningful only after a circular frame test, and it refers to the latest one, whichever
    /// target that was for.
    /// </summary>
    public float GetLastTargetToOriginDistance() => GetPointToOriginDistance(lastTargetScreenPosition);

    /// <summary>
    /// Whether the viewer looks within <see cref="CenterBandAngle"/> of the target, horizontally;
    /// <paramref name="angleBetweenUserLookAndUserToTarget"/> is measured from straight back (and negative) for a target behind.
    /// </summary>
    public bool IsLookingWithinCenterBand(Vector3 targetPos, out float angleBetweenUserLookAndUserToTarget)
    {
        CameraManager? cameras = Cameras();
        Vector3 eye = cameras?.Camera?.Transform.Position ?? Vector3.Zero;
        Vector3 forward = cameras?.CameraForward ?? Vector3.UnitZ;
        // Dropping y from both directions leaves the horizontal angle, so looking up or down does
        // not move a target out of the band.
        float a = MathUtil.Angle(new Vector3(forward.X, 0f, forward.Z), new Vector3(targetPos.X - eye.X, 0f, targetPos.Z - eye.Z));
        if (IsBehindCamera(WorldToScreen(targetPos)))
        {
            // Turns the angle into an offset from straight back: 170 becomes -10, which is within
            // a band of 20, and 120 becomes -60, which is not.
            a -= 180f;
        }
        angleBetweenUserLookAndUserToTarget = a;
        return MathF.Abs(a) <= CenterBandAngle;
    }

    /// <summary>A 0..1 screen position as a point in the frame's own canvas units, relative to its centre.</summary>
    public Vector2 GetPositionWithinFrame(Vector2 normalizedScreenPosition)
    {
        Vector2 v = normalizedScreenPosition - new Vector2(0.5f, 0.5f);
        switch (FrameShape)
        {
            case SafeFrameShape.CIRCULAR:
                // Only the direction survives: any point off the centre lands at half the radius,
                // and the centre itself maps to zero.
                return v.LengthSquared() > 0f ? Vector2.Normalize(v) * (GetSafeFrameRadius() * 0.5f) : Vector2.Zero;
            case SafeFrameShape.RECTANGULAR:
                // For a 400 by 200 frame, (0.92, 0.5) becomes (0.42 * 400, 0) = (168, 0). Without
                // a rectangle the result is zero.
                Vector2 size = frameRect?.CanvasRect.Size is { } s ? new Vector2(s.Width, s.Height) : Vector2.Zero;
                return v * size;
            default:
                return v;
        }
    }

    /// <summary>
    /// A rectangle answers with half its canvas width. When the component is missing, both shapes
    /// fall back to 1.
    /// </summary>
    public float GetSafeFrameRadius() => FrameShape switch
    {
        SafeFrameShape.CIRCULAR => circFrame?.Radius ?? 1f,
        SafeFrameShape.RECTANGULAR => (frameRect?.CanvasRect.Width ?? 2f) * 0.5f,
        _ => 1f,
    };

    public float GetExtendedSafeFrameRadius() => FrameShape switch
    {
        SafeFrameShape.CIRCULAR => extendedCircFrame?.Radius ?? 1f,
        SafeFrameShape.RECTANGULAR => (frameRect?.CanvasRect.Width ?? 2f) * 0.5f,
        _ => 1f,
    };

    public float GetBackFrontHemisphereAngle() => BackFrontHemisphereAngle;
}

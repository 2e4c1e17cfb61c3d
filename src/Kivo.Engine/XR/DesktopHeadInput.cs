using System.Numerics;

namespace Kivo.Engine.XR;

/// <summary>
/// Maps the desktop's mouse and arrow keys onto the <see cref="HeadPose"/>: dragging with the
/// button held pulls the panorama (drag right, look left), captured mouse-look turns with the
/// mouse (move right, look right), and the arrow keys turn at <see cref="KeyDegreesPerSecond"/>.
/// The window host calls <see cref="Apply"/> once per frame with what it read.
/// </summary>
public sealed class DesktopHeadInput
{
    public DesktopHeadInput(HeadPose pose)
    {
        Pose = pose;
    }

    public HeadPose Pose { get; }

    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float DegreesPerPixel { get; set; } = 0.15f;

    public float KeyDegreesPerSecond { get; set; } = 90f;

    /// <param name="deltaSeconds">Frame time.</param>
    /// <param name="mouseDelta">Mouse movement this frame in pixels (x right, y down).</param>
    /// <param name="dragging">The button is held (drag the panorama).</param>
    /// <param name="mouseLook">The mouse is captured (turn with it); wins over dragging.</param>
    /// <param name="keyTurn">Arrow keys: x = right minus left, y = up minus down (each -1..1).</param>
    public void Apply(float deltaSeconds, Vector2 mouseDelta, bool dragging, bool mouseLook, Vector2 keyTurn)
    {
        float yaw = 0f;
        float pitch = 0f;
        if (mouseLook)
        {
            yaw += mouseDelta.X * DegreesPerPixel;
            pitch -= mouseDelta.Y * DegreesPerPixel;
        }
        else if (dragging)
        {
            yaw -= mouseDelta.X * DegreesPerPixel;
            pitch += mouseDelta.Y * DegreesPerPixel;
        }
        yaw += keyTurn.X * KeyDegreesPerSecond * deltaSeconds;
        pitch += keyTurn.Y * KeyDegreesPerSecond * deltaSeconds;
        if (yaw != 0f || pitch != 0f)
        {
            Pose.Turn(yaw, pitch);
        }
    }
}

/*
 * Selects an eye; StereoLayout treats any value but Left as right.
 */
namespace Kivo.Engine.XR;

public enum StereoEye
{
    Left = 0,
    Right = 1,
}

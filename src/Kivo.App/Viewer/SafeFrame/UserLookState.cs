/*
 * Tells OffscreenIndicator how to place its arrow for the target's direction.
 */
namespace Kivo.App.Viewer.SafeFrame;

public enum UserLookState
{
    INSIDE_CENTER_BAND_FORWARD = 0,
    INSIDE_CENTER_BAND_BACK = 1,
    INSIDE_NORMAL_SPACE_FORWARD = 2,
    INSIDE_NORMAL_SPACE_BACK = 3,
}

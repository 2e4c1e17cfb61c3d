/*
 * Grades where OffscreenIndicator's target lies, which decides the arrow's visibility.
 */
namespace Kivo.App.Viewer.SafeFrame;

public enum TargetState
{
    INSIDE_SAFEFRAME = 0,
    INSIDE_EXTENDED_SAFEFRAME = 1,
    OUTSIDE_SAFEFRAMES = 2,
    NO_TARGET = 3,
}

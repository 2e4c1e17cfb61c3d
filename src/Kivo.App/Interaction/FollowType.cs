/*
 * Tells FollowCamera whether to copy the camera's rotation or ease towards it.
 */
namespace Kivo.App.Interaction;

public enum FollowType
{
    FIXED = 0,
    LERPED = 1,
}

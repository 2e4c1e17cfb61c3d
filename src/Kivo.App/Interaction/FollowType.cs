namespace Kivo.App.Viewer.Interaction;

public enum FollowType
{
    FIXED = 0,
    LERPED = 1,
}

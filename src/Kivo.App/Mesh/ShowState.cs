namespace Kivo.App.Mesh;

/// <summary>Where the world minimap is in its cycle of rising at the viewer's feet and sinking away.</summary>
public enum ShowState
{
    ENGAGED = 0,
    ENGAGING = 1,
    LOST_FOCUS = 2,
    DISENAGING = 3,
    DISENGAGED = 4,
}

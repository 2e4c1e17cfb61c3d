namespace Kivo.App.PropertyUi;

/// <summary>Whether the property overlay is raised (the viewer looks down) or sunk out of sight.</summary>
public enum PropertyUIState
{
    INACTIVE = 0,
    ACTIVE = 1,
}

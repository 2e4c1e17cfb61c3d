namespace Kivo.App.Shell;

/// <summary>The shape a screen is shown in; each context names the one it needs.</summary>
public enum ViewType
{
    Portrait_2D = 0,
    Landscape_2D = 1,
    VirtualReality = 2,
    None = 3,
}

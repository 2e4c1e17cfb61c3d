namespace Kivo.App.Viewer.Navigation;

/// <summary>The fill style of the navigation markers.</summary>
public enum NavSpriteType
{
    RINGFILL = 0,
    COREFILL = 1,
    WATERFILL = 2,
}

namespace Kivo.Engine.Platform;

/// <summary>How the phone's screen is held. Landscape is the phone turned left (home button right).</summary>
public enum ScreenOrientation
{
    Portrait = 0,
    LandscapeLeft = 1,
}

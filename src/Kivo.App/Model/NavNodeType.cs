namespace Kivo.App.Model;

/// <summary>What a navigation marker stands for.</summary>
public enum NavNodeType
{
    SCAN = 0,
    PORTAL = 1,
    HORIZONTAL_CONNECTION = 2,
}

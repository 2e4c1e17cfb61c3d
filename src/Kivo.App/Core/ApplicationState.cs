namespace Kivo.App.Core;

/// <summary>What the last connectivity evaluation found.</summary>
public enum ApplicationState
{
    UNSET = 0,
    OFFLINE = 1,
    ONLINE = 2,
}

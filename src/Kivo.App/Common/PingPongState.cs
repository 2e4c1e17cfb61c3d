namespace Kivo.App.Viewer.Utils;

public enum PingPongState
{
    /// <summary>Alpha rising.</summary>
    PING = 0,

    /// <summary>Alpha falling.</summary>
    PONG = 1,
}

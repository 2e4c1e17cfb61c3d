namespace Kivo.App.Common;

public enum PingPongState
{
    /// <summary>Alpha rising.</summary>
    PING = 0,

    /// <summary>Alpha falling.</summary>
    PONG = 1,
}

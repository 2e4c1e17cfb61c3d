namespace Kivo.App.Net;

/// <summary>The quality of the connection, from the block average of ping times.</summary>
public enum ConnectionState
{
    UNKNOWN = 0,
    TIMED_OUT = 1,
    SLOW = 2,
    FAST = 3,
}

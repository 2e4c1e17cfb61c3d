/*
 * CommandRunner updates a command until it reports COMPLETED or FAILED, then drops it.
 */
namespace Kivo.App.Net;

public enum CommandState
{
    READY = 0,
    RUNNING = 1,
    COMPLETED = 2,
    FAILED = 3,
}

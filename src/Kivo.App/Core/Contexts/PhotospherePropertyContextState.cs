/*
 * Selects the tour's per-frame work; a fresh visit restarts at Viewing, while a resumed one keeps
 * its state.
 */
namespace Kivo.App.Core.Contexts;

public enum PhotospherePropertyContextState
{
    Viewing = 0,
    WaitingForTouchToExit = 1,
}

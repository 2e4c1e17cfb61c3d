/*
 * Steers the loading screen: only InProgress is re-evaluated each frame, Failed raises the timeout
 * error, and leaving resets to Ready.
 */
namespace Kivo.App.Core.Contexts;

public enum LoadingContextState
{
    Ready = 0,
    InProgress = 1,
    NestoOnboarding = 2,
    WaitingForTapToContinue = 3,
    Complete = 4,
    Failed = 5,
}

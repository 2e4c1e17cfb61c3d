/*
 * Numbers the state machine's contexts from 0; negative values stand for no context.
 */
namespace Kivo.App.Core;

public enum ContextType
{
    None = -2,
    Waiting = -1,
    StartupContext = 0,
    OnboardingContext = 1,
    LoadingContext = 2,
    FeedbackContext = 3,
    LobbyContext = 4,
    PhotospherePropertyContext = 5,
    MeshPropertyContext = 6,
    PausedContext = 7,
    /// <summary>
    /// Equals the count of values 0 to 7; not itself a context.
    /// </summary>
    TotalConcreteContexts = 8,
}

namespace Kivo.App.Stress;

/// <summary>Where the stress tester's lobby cycle stands.</summary>
public enum TesterState
{
    LOADING_PROPERTY = 0,
    IN_LOBBY = 1,
    IN_PROPERTY = 2,
    UNSET = 3,
}

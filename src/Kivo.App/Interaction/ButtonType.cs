/*
 * Selects what GazeButton.RequestChange does before it raises OnActivated.
 */
namespace Kivo.App.Interaction;

public enum ButtonType
{
    Level = 0,
    Lobby = 1,
    LocationCell = 2,
    Favourite = 3,
}

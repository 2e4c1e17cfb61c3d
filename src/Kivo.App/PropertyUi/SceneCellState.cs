/*
 * States of a room cell; one left Disappearing skips its delayed appear animation.
 */
namespace Kivo.App.PropertyUi;

public enum SceneCellState
{
    Appearing = 0,
    Disappearing = 1,
    Inactive = 2,
    Active = 3,
    PreparingTeleport = 4,
    CurrentlyViewed = 5,
}

/*
 * Separates rest, the default value, from movement to either side.
 */
namespace Kivo.App.PropertyUi;

public enum CarouselState
{
    Static = 0,
    Moving_Left = 1,
    Moving_Right = 2,
}

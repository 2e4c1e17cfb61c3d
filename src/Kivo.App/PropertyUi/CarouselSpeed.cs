/*
 * Names three speeds numbered from 0, so Slow is the default.
 */
namespace Kivo.App.PropertyUi;

public enum CarouselSpeed
{
    Slow = 0,
    Medium = 1,
    Fast = 2,
}

/*
 * Selects whether VRSafeframe tests points against projected corners or a radius.
 */
namespace Kivo.App.Viewer.SafeFrame;

public enum SafeFrameShape
{
    RECTANGULAR = 0,
    CIRCULAR = 1,
}

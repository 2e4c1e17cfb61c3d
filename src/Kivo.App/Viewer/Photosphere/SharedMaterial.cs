/*
 * Lists the shared materials under fixed numbers from 0 to 5.
 */
namespace Kivo.App.Viewer.Photosphere;

public enum SharedMaterial
{
    Photosphere = 0,
    NavPoints = 1,
    GUI_Pass1 = 2,
    GUI_Pass2 = 3,
    Reticle = 4,
    Transitioner = 5,
}

/*
 * Tells the canvas renderer which action a draw item asks for.
 */
namespace Kivo.Engine.UI;

internal enum UiDrawStep
{
    Draw,
    PushClip,
    PopClip,
}

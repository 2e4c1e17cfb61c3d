using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>Clips its object's children to its rectangle, for drawing and for taps alike.</summary>
public sealed class RectMask : Component
{
}

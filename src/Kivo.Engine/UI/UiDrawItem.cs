using System.Drawing;

namespace Kivo.Engine.UI;

/// <summary>One step of drawing a canvas: an object's image and label in its screen rectangle, or a clip pushed or popped.</summary>
internal readonly record struct UiDrawItem(UiDrawStep Step, RectangleF Rect, Image? Image = null, TextLabel? Label = null, RectangleF? Restore = null);

using System.Numerics;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Viewer.Navigation;

/// <summary>Keeps a marker title's dark backing about as wide as its text, so neighbouring titles do not cover each other.</summary>
public sealed class NavSpriteTooltip : Component
{
    /// <summary>Average advance of a bold character, as a fraction of the font size.</summary>
    public const float CHARACTER_WIDTH = 0.6f;

    public TextLabel? Title { get; set; }

    public float Padding { get; set; } = 28f;

    public float MaximumWidth { get; set; } = 400f;

    protected override void LateUpdate()
    {
        if (Title is null || SceneObject.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        float width = Math.Min(MaximumWidth, (Title.Text.Length * Title.FontSize * CHARACTER_WIDTH) + Padding);
        if (MathF.Abs(rect.SizeDelta.X - width) > 0.5f)
        {
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        }
    }
}

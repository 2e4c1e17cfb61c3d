using System.Numerics;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>Gives its canvas the portrait or the landscape reference resolution, whichever the screen's shape is.</summary>
public sealed class AdaptiveReferenceResolution : Component
{
    public Vector2 Portrait { get; set; } = new(375f, 667f);

    public Vector2 Landscape { get; set; } = new(667f, 375f);

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (SceneObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.ReferenceResolution = Runtime.Input.ScreenWidth > Runtime.Input.ScreenHeight ? Landscape : Portrait;
        }
    }
}

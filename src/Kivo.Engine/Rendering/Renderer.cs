using Kivo.Engine.Scenes;

namespace Kivo.Engine.Rendering;

/// <summary>
/// Something the world pass draws, with its material. Active, enabled renderers in loaded scenes
/// are drawn each frame in <see cref="SortingOrder"/> (lower first), then in the order they
/// were enabled.
/// </summary>
public abstract class Renderer : Component
{
    public Material? Material { get; set; }

    public int SortingOrder { get; set; }

    public bool IsVisible => IsActiveAndEnabled && Material is not null;

    protected override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);

    protected override void OnDestroy() => RenderWorld.Of(Runtime).Remove(this);
}

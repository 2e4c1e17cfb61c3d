using Kivo.Engine.Scenes;

namespace Kivo.App.Mesh;

/// <summary>Holds the view point the mesh viewer stands at (or is gliding to) and tells its listeners when it changes.</summary>
public sealed class MeshNavigationManager : Component
{
    private ViewPoint? current;

    public event Action<ViewPoint>? CapturePointChanged;

    public ViewPoint? CurrentViewPoint
    {
        get => current;
        set
        {
            current = value;
            if (value is not null)
            {
                CapturePointChanged?.Invoke(value);
            }
        }
    }
}

using System.Numerics;

namespace Kivo.App.Model;

/// <summary>Anything a navigation marker can stand for: a scan, a portal or a horizontal connection.</summary>
public abstract class NavNodeBase
{
    /// <summary>Viewer world coordinates in metres, y up.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Asks <paramref name="viewer"/> (the running viewer; null when none) to move to what this node stands for.</summary>
    public abstract void RequestMoveToTarget(IViewerNavigation? viewer);

    public abstract string GetSceneObjectName();

    public abstract string GetDisplayName();

    public abstract NavNodeType GetNavNodeType();
}

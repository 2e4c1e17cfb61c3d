using System.Numerics;

namespace Kivo.App.Model;

/// <summary>Anything a navigation marker can stand for: a scan, a portal or a horizontal connection.</summary>
public abstract class NavNodeBase
{
    /// <summary>Viewer world coordinates in metres, y up.</summary>
    public Vector3 Position { get; set; }

    public abstract void RequestMoveToTarget();

    public abstract string GetSceneObjectName();

    public abstract string GetDisplayName();

    public abstract NavNodeType GetNavNodeType();
}

using Kivo.Engine.Scenes;

namespace Kivo.App.Common;

public static class SceneObjectExtensions
{
    /// <summary>Re-parents <paramref name="child"/> under <paramref name="stepParent"/>, its local position, rotation and scale now relative to the new parent.</summary>
    public static bool AdoptWhileMaintainingLocalTransform(this SceneObject stepParent, SceneObject? child)
    {
        if (child is null)
        {
            return false;
        }
        child.Transform.SetParent(stepParent.Transform, keepWorld: false);
        return true;
    }
}

using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>Finds interface objects by name for scripts and tests: "Name" anywhere in the loaded scenes, or "Name/Child/...".</summary>
public static class UiFind
{
    /// <summary>The first object active in its hierarchy whose name is the path's first part, then its children by the rest.</summary>
    public static SceneObject? Active(EngineRuntime runtime, string path)
    {
        string[] parts = path.Split('/', 2);
        foreach (Scene scene in runtime.Scenes.ActiveScenes())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                if (Search(root, parts[0]) is { } found)
                {
                    SceneObject? target = parts.Length == 1 ? found : found.Find(parts[1]);
                    if (target is { ActiveInHierarchy: true })
                    {
                        return target;
                    }
                }
            }
        }
        return null;
    }

    private static SceneObject? Search(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (SceneObject child in obj.Children)
        {
            if (Search(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}

/*
 * Holds one scene's root objects and destroys them when the scene unloads. An object enters or
 * leaves the root list through Adopt and Release, which SceneObject calls when its parent or scene
 * changes. Both act only on a real change and then move the structure version, so results cached
 * against that version are found again.
 */
using Kivo.Engine.Runtime;

namespace Kivo.Engine.Scenes;

/// <summary>A loaded scene: a name and the root objects its builder created.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> rootObjects = new();

    internal Scene(string name, EngineRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }

    public EngineRuntime Runtime { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => rootObjects;

    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(name, this);
        Adopt(obj);
        return obj;
    }

    /// <summary>The first component of this type on any object of the scene, active or not.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (SceneObject root in rootObjects)
        {
            T? found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void Adopt(SceneObject obj)
    {
        // Objects with a parent are reached through that parent, and the Contains test keeps a
        // root from being listed twice when it is adopted again.
        if (obj.Parent is null && !rootObjects.Contains(obj))
        {
            rootObjects.Add(obj);
            Runtime.Scenes.MarkStructureChanged();
        }
    }

    internal void Release(SceneObject obj)
    {
        if (rootObjects.Remove(obj))
        {
            Runtime.Scenes.MarkStructureChanged();
        }
    }

    internal int RootIndexOf(SceneObject obj) => rootObjects.IndexOf(obj);

    internal void DestroyAll()
    {
        // Destroying a root calls Release, which edits rootObjects, so the loop runs over a copy.
        foreach (SceneObject root in rootObjects.ToArray())
        {
            root.DestroyImmediate();
        }
        rootObjects.Clear();
    }

    public override string ToString() => Name;
}

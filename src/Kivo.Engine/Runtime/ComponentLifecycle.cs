using Kivo.Engine.Logging;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Runtime;

/// <summary>
/// Keeps every live component in creation order and runs their per-frame hooks; destroys what
/// was queued for destruction at the end of the frame.
/// </summary>
public sealed class ComponentLifecycle
{
    private readonly List<Component> components = new();
    private readonly List<SceneObject> objectsToDestroy = new();
    private readonly List<Component> componentsToDestroy = new();

    private readonly EngineLog log;

    internal ComponentLifecycle(EngineLog log)
    {
        this.log = log;
    }

    public int Count => components.Count;

    internal void Register(Component component) => components.Add(component);

    internal void QueueDestroy(SceneObject obj) => objectsToDestroy.Add(obj);

    internal void QueueDestroy(Component component) => componentsToDestroy.Add(component);

    internal void RunStarts()
    {
        foreach (Component c in Snapshot())
        {
            if (!c.HasStarted && c.IsActiveAndEnabled && c.HasAwoken)
            {
                Guard(c, "Start", c.RunStart);
            }
        }
    }

    internal void RunUpdates()
    {
        foreach (Component c in Snapshot())
        {
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                Guard(c, "Update", c.InvokeUpdate);
            }
        }
    }

    internal void RunLateUpdates()
    {
        foreach (Component c in Snapshot())
        {
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                Guard(c, "LateUpdate", c.InvokeLateUpdate);
            }
        }
    }

    internal void RunFixedUpdates()
    {
        foreach (Component c in Snapshot())
        {
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                Guard(c, "FixedUpdate", c.InvokeFixedUpdate);
            }
        }
    }

    internal void NotifyFocus(bool focused)
    {
        foreach (Component c in Snapshot())
        {
            if (c.IsActiveAndEnabled)
            {
                Guard(c, "OnApplicationFocus", () => c.InvokeFocus(focused));
            }
        }
    }

    internal void ProcessDestroys()
    {
        while (objectsToDestroy.Count > 0 || componentsToDestroy.Count > 0)
        {
            SceneObject[] objects = objectsToDestroy.ToArray();
            objectsToDestroy.Clear();
            foreach (SceneObject o in objects)
            {
                o.DestroyImmediate();
            }
            Component[] singles = componentsToDestroy.ToArray();
            componentsToDestroy.Clear();
            foreach (Component c in singles)
            {
                c.RunDestroy();
                c.SceneObject.RemoveComponent(c);
            }
        }
        components.RemoveAll(c => c.IsDestroyed);
    }

    private Component[] Snapshot() => components.ToArray();

    /// <summary>A failing hook is logged and the frame goes on, as the engine does for any component.</summary>
    private void Guard(Component c, string hook, Action action)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception ex)
        {
            log.Error($"{c.GetType().Name}.{hook} on '{c.Name}' failed: {ex}");
        }
    }
}

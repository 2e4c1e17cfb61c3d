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
    private Component[] snapshot = Array.Empty<Component>();
    private bool running;

    private readonly EngineLog log;

    internal ComponentLifecycle(EngineLog log)
    {
        this.log = log;
    }

    public int Count => components.Count;

    internal void Register(Component component) => components.Add(component);

    internal void QueueDestroy(SceneObject obj) => objectsToDestroy.Add(obj);

    internal void QueueDestroy(Component component) => componentsToDestroy.Add(component);

    internal void RunStarts() => Run(Hook.Start);

    internal void RunUpdates() => Run(Hook.Update);

    internal void RunLateUpdates() => Run(Hook.LateUpdate);

    internal void RunFixedUpdates() => Run(Hook.FixedUpdate);

    internal void NotifyFocus(bool focused) => Run(focused ? Hook.FocusGained : Hook.FocusLost);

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

    /// <summary>
    /// Runs one hook on every component live at the start, in creation order; components made
    /// meanwhile wait for the next run. The list is copied into a buffer kept from frame to frame
    /// and the hooks are called without delegates, so a frame allocates nothing here.
    /// </summary>
    private void Run(Hook hook)
    {
        int count = components.Count;
        // A hook that runs another frame's hooks (a test stepping the engine from inside one) gets a copy of its own.
        Component[] buffer = running ? new Component[count] : snapshot.Length >= count ? snapshot : snapshot = new Component[Math.Max(count, snapshot.Length * 2)];
        components.CopyTo(buffer);
        bool outermost = !running;
        running = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Component c = buffer[i];
                if (Applies(c, hook))
                {
                    Guard(c, hook);
                }
            }
        }
        finally
        {
            running = !outermost;
            // No destroyed component is kept alive by the buffer.
            Array.Clear(buffer, 0, count);
        }
    }

    private static bool Applies(Component c, Hook hook) => hook switch
    {
        Hook.Start => !c.HasStarted && c.IsActiveAndEnabled && c.HasAwoken,
        Hook.FocusGained or Hook.FocusLost => c.IsActiveAndEnabled,
        _ => c.HasStarted && c.IsActiveAndEnabled,
    };

    /// <summary>A failing hook is logged and the frame goes on, as the engine does for any component.</summary>
    private void Guard(Component c, Hook hook)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        try
        {
            switch (hook)
            {
                case Hook.Start:
                    c.RunStart();
                    break;
                case Hook.Update:
                    c.InvokeUpdate();
                    break;
                case Hook.LateUpdate:
                    c.InvokeLateUpdate();
                    break;
                case Hook.FixedUpdate:
                    c.InvokeFixedUpdate();
                    break;
                default:
                    c.InvokeFocus(hook == Hook.FocusGained);
                    break;
            }
        }
        catch (Exception ex)
        {
            string name = hook is Hook.FocusGained or Hook.FocusLost ? "OnApplicationFocus" : hook.ToString();
            log.Error($"{c.GetType().Name}.{name} on '{c.Name}' failed: {ex}");
        }
    }

    private enum Hook
    {
        Start,
        Update,
        LateUpdate,
        FixedUpdate,
        FocusGained,
        FocusLost,
    }
}

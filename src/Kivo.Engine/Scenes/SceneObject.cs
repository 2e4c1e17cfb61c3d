/*
 * Ties a transform, a list of components and an activity state into one node of the scene tree.
 * Attaching a component registers it with the runtime's lifecycle and wakes it if the object is
 * active; otherwise PropagateActivation wakes it once the object and its ancestors are active.
 * Transform reports each parent change through OnParentChanged, which keeps the scene's root list,
 * the owning scene and the activity in step. Destroy only marks and queues the object, while
 * DestroyImmediate tears the subtree down, children first.
 */
using Kivo.Engine.Runtime;

namespace Kivo.Engine.Scenes;

/// <summary>
/// A named object in a scene: an active flag, a transform with parent and children, and the
/// components that give it behaviour. Objects are created by a scene or as a child of another
/// object, and destroyed at the end of the frame in which <see cref="Destroy"/> is called.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// The activity last acted on by PropagateActivation. Comparing it with ActiveInHierarchy shows
    /// whether enable or disable callbacks are due.
    /// </summary>
    private bool lastActiveInHierarchy;

    /// <summary>
    /// The new object is in no list yet: the caller must either have the scene adopt it as a root
    /// or parent its transform, as CreateObject and CreateChild do.
    /// </summary>
    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        lastActiveInHierarchy = true;
    }

    public string Name { get; set; }

    public Scene Scene { get; private set; }

    public EngineRuntime Runtime => Scene.Runtime;

    public Transform Transform { get; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>
    /// Evaluated lazily over the live child list, so loops whose body may add or remove children
    /// take a copy with ToArray first.
    /// </summary>
    public IEnumerable<SceneObject> Children => Transform.Children.Select(t => t.SceneObject);

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Walks up the ancestors on each read, so one inactive or destroyed ancestor makes the whole
    /// subtree inactive. An object merely pending destruction still counts as active.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the object for destruction at the end of the frame (at once when the scene is unloading).</summary>
    public bool IsPendingDestroy { get; private set; }

    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name, Scene);
        // Parenting an object under an inactive parent records it as inactive before it has
        // components, so those added later stay asleep until the branch is activated.
        child.Transform.SetParent(Transform, keepWorld: false);
        return child;
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Attaches a component constructed by the caller (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }
        // Binding comes before the callbacks below, so the component already knows its object and
        // is listed on it when Awake and OnEnable run.
        component.Bind(this);
        components.Add(component);
        Runtime.Scenes.MarkStructureChanged();
        Runtime.Lifecycle.Register(component);
        if (ActiveInHierarchy)
        {
            component.RunAwake();
            if (component.Enabled)
            {
                component.RunEnable();
            }
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        // Components are tested in the order they were attached, so the earliest match wins. T may
        // be an interface, since only a reference type is required.
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // The null-forgiving operator hides that component is null when the method returns false,
        // so callers must check the result first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            T? own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        foreach (SceneObject child in Children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        Collect(result, includeInactive);
        return result;
    }

    private void Collect<T>(List<T> result, bool includeInactive)
        where T : class
    {
        // An inactive object ends the search of its whole branch, because nothing below it can be
        // active in the hierarchy either.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }
        foreach (SceneObject child in Children)
        {
            child.Collect(result, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // The search starts at this object itself and ignores activity, so a component on an
        // inactive ancestor is found too.
        for (SceneObject? o = this; o is not null; o = o.Parent)
        {
            T? found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The direct child with this name, or a descendant given as a path "a/b/c".</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and an empty path returns this object.
        // Names are compared case-sensitively, and the first live match is followed at each level.
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.Children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        Runtime.Scenes.MarkStructureChanged();
        PropagateActivation();
    }

    /// <summary>
    /// Called by SetParent once the links are changed, since it reads the new Parent. A former root
    /// leaves the root list, and a subtree placed under an object of another scene moves to that
    /// scene before activity is worked out again.
    /// </summary>
    internal void OnParentChanged()
    {
        if (Parent is null)
        {
            Scene.Adopt(this);
        }
        else
        {
            Scene.Release(this);
            if (Parent.Scene != Scene)
            {
                MoveToScene(Parent.Scene);
            }
        }
        PropagateActivation();
    }

    /// <summary>Runs Awake/OnEnable/OnDisable for components whose effective activity changed.</summary>
    internal void PropagateActivation()
    {
        bool now = ActiveInHierarchy;
        if (now != lastActiveInHierarchy)
        {
            // Stored before the callbacks run, so a callback that calls SetActive and re-enters
            // here compares against the new state and doesn't repeat this transition.
            lastActiveInHierarchy = now;
            foreach (Component c in components.ToArray())
            {
                if (now)
                {
                    c.RunAwake();
                    if (c.Enabled)
                    {
                        c.RunEnable();
                    }
                }
                else if (c.Enabled)
                {
                    c.RunDisable();
                }
            }
        }
        // Children are visited even when this object's state is unchanged; each makes its own
        // comparison. If a parent is switched on while a child's own flag is off, the child's
        // result stays false and its components get no callback.
        foreach (SceneObject child in Children.ToArray())
        {
            child.PropagateActivation();
        }
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene)
        {
            return;
        }
        // Release must run while Scene still names the old scene, and Adopt only after it names
        // the new one. For children both are without effect, as they have a parent and are in no
        // root list.
        Scene.Release(this);
        Scene = scene;
        if (Parent is null)
        {
            scene.Adopt(this);
        }
        foreach (SceneObject child in Children)
        {
            child.MoveToScene(scene);
        }
    }

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target is null || target.IsDestroyed || target.IsPendingDestroy)
        {
            return;
        }
        // The flag makes repeated calls in the same frame harmless: the object is queued once,
        // however often it is passed in.
        target.IsPendingDestroy = true;
        target.Runtime.Scenes.MarkStructureChanged();
        target.Runtime.Lifecycle.QueueDestroy(target);
    }

    /// <summary>Destroys the object and its children now. Used when a scene unloads.</summary>
    internal void DestroyImmediate()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Children go first, so their components are torn down while the parent's still exist. The
        // copy is needed because each child removes itself from this list.
        foreach (SceneObject child in Children.ToArray())
        {
            child.DestroyImmediate();
        }
        foreach (Component c in components)
        {
            c.RunDestroy();
        }
        IsDestroyed = true;
        Runtime.Scenes.MarkStructureChanged();
        // Detaching edits only the parent's list and leaves Transform.Parent set, so the test
        // below still tells a real root, which the scene must release, from a child.
        Transform.Parent?.DetachChildForDestroy(Transform);
        if (Transform.Parent is null)
        {
            Scene.Release(this);
        }
    }

    /// <summary>
    /// Only unlists the component and moves the structure version; no component callback is run
    /// from here.
    /// </summary>
    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        Runtime.Scenes.MarkStructureChanged();
    }

    public override string ToString() => Name;
}

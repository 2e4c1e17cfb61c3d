using System.Collections;
using System.Numerics;
using Kivo.Engine.Runtime;

namespace Kivo.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in this order: <see cref="Awake"/> when the
/// component is attached to an active object (or its object first becomes active),
/// <see cref="OnEnable"/>, <see cref="Start"/> before the component's first <see cref="Update"/>,
/// then every frame <see cref="FixedUpdate"/> (per fixed step), <see cref="Update"/> and
/// <see cref="LateUpdate"/>; <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;
    private readonly List<Routine> routines = new();

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public EngineRuntime Runtime => SceneObject.Runtime;

    public string Name => sceneObject?.Name ?? GetType().Name;

    public bool IsDestroyed { get; private set; }

    public bool HasAwoken { get; private set; }

    public bool HasStarted { get; private set; }

    public bool IsActiveAndEnabled => !IsDestroyed && enabled && sceneObject is not null && sceneObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            sceneObject?.Runtime.Scenes.MarkStructureChanged();
            if (sceneObject is null || !sceneObject.ActiveInHierarchy || IsDestroyed)
            {
                return;
            }
            if (value)
            {
                RunAwake();
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>Starts a routine owned by this component: it stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        Routine r = Runtime.Routines.Start(routine, this);
        routines.Add(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null)
        {
            return;
        }
        routine.Stop();
        routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (Routine r in routines)
        {
            r.Stop();
        }
        routines.Clear();
    }

    /// <summary>Shorthand for the transform's world position.</summary>
    protected Vector3 Position => Transform.Position;

    /// <summary>Removes this component from its object at the end of the frame.</summary>
    /// <summary>Tells the scenes' caches that something placement depends on changed (see <see cref="SceneManager.StructureVersion"/>).</summary>
    protected void MarkStructureChanged() => sceneObject?.Runtime.Scenes.MarkStructureChanged();

    /// <summary>Stores a setting placement depends on, marking the structure changed when the value is new.</summary>
    protected void SetStructural<T>(ref T storage, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(storage, value))
        {
            storage = value;
            MarkStructureChanged();
        }
    }

    public void DestroySelf() => Runtime.Lifecycle.QueueDestroy(this);

    /// <summary>True for a component that is missing or destroyed, the way reference checks count "empty".</summary>
    public static bool IsNull(Component? component) => component is null || component.IsDestroyed;

    internal void Bind(SceneObject owner)
    {
        if (sceneObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{sceneObject.Name}'.");
        }
        sceneObject = owner;
    }

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void RunAwake()
    {
        if (HasAwoken || IsDestroyed)
        {
            return;
        }
        HasAwoken = true;
        Awake();
    }

    internal void RunEnable()
    {
        if (!IsDestroyed)
        {
            OnEnable();
        }
    }

    internal void RunDisable()
    {
        StopAllRoutines();
        OnDisable();
    }

    internal void RunStart()
    {
        if (HasStarted || IsDestroyed)
        {
            return;
        }
        HasStarted = true;
        Start();
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (HasAwoken && enabled && sceneObject is not null && sceneObject.ActiveInHierarchy)
        {
            RunDisable();
        }
        StopAllRoutines();
        if (HasAwoken)
        {
            OnDestroy();
        }
        IsDestroyed = true;
        sceneObject?.Runtime.Scenes.MarkStructureChanged();
    }
}

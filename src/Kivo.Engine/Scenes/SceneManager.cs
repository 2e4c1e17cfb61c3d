using Kivo.Engine.Runtime;

namespace Kivo.Engine.Scenes;

/// <summary>
/// Loads scenes by name, additively: at once (blocking) or in the background with activation that
/// can be held back; unloads them by name; keeps objects alive across unloads in the
/// "DontDestroyOnLoad" scene.
/// </summary>
public sealed class SceneManager
{
    public const string KeepAliveSceneName = "DontDestroyOnLoad";

    /// <summary>Frames a background load takes before it reaches its held progress.</summary>
    public const int BackgroundLoadFrames = 2;

    private readonly EngineRuntime runtime;
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoadOperation> pending = new();
    private Scene? keepAlive;

    internal SceneManager(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>
    /// Moves whenever something the placement of objects depends on changes: parenting, sibling
    /// order, activity, components coming, going or being enabled, and (through
    /// <see cref="MarkStructureChanged"/>) the rectangles and layout settings of the UI. What is
    /// computed from the structure is cached against it.
    /// </summary>
    public long StructureVersion { get; private set; }

    public void MarkStructureChanged() => StructureVersion++;

    public IEnumerable<string> LoadedSceneNames => loaded.Select(s => s.Name);

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public bool IsLoaded(string name) => loaded.Any(s => s.Name == name);

    /// <summary>Builds and activates a scene now, next to those already loaded.</summary>
    public Scene LoadScene(string name)
    {
        Action<Scene> builder = runtime.SceneRegistry.BuilderFor(name);
        var scene = new Scene(name, runtime);
        loaded.Add(scene);
        MarkStructureChanged();
        builder(scene);
        scene.IsLoaded = true;
        return scene;
    }

    /// <summary>Starts a background load; the scene is built in a later frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!runtime.SceneRegistry.Contains(name))
        {
            throw new InvalidOperationException($"Scene '{name}' is not registered.");
        }
        var op = new SceneLoadOperation(name, BackgroundLoadFrames) { FramesToPrepare = BackgroundLoadFrames };
        pending.Add(op);
        return op;
    }

    /// <summary>Destroys every object of the named scene and forgets it. Returns false when it is not loaded.</summary>
    public bool UnloadScene(string name)
    {
        Scene? scene = GetSceneByName(name);
        if (scene is null)
        {
            return false;
        }
        loaded.Remove(scene);
        MarkStructureChanged();
        scene.DestroyAll();
        scene.IsLoaded = false;
        return true;
    }

    /// <summary>Moves a root object into the keep-alive scene so no unload destroys it.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        SceneObject root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        keepAlive ??= new Scene(KeepAliveSceneName, runtime) { IsLoaded = true };
        root.MoveToScene(keepAlive);
    }

    /// <summary>All scenes whose objects take part in the frame, the keep-alive scene first.</summary>
    public IEnumerable<Scene> ActiveScenes()
    {
        if (keepAlive is not null)
        {
            yield return keepAlive;
        }
        foreach (Scene s in loaded.ToArray())
        {
            yield return s;
        }
    }

    /// <summary>Advances background loads once per frame. Activation happens in load order.</summary>
    internal void AdvanceLoads()
    {
        foreach (SceneLoadOperation op in pending.ToArray())
        {
            if (op.FramesRemaining > 0)
            {
                op.FramesRemaining--;
                op.Progress = SceneLoadOperation.HeldProgress * (op.FramesToPrepare - op.FramesRemaining) / op.FramesToPrepare;
                continue;
            }
            if (!op.AllowSceneActivation)
            {
                op.Progress = SceneLoadOperation.HeldProgress;
                continue;
            }
            pending.Remove(op);
            Scene scene = LoadScene(op.SceneName);
            op.Complete(scene);
        }
    }

    internal void UnloadAll()
    {
        foreach (Scene s in loaded.ToArray())
        {
            UnloadScene(s.Name);
        }
        keepAlive?.DestroyAll();
        pending.Clear();
    }
}

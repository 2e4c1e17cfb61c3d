using System.Collections;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.App.Core;

/// <summary>
/// Loads a context's grouping additively in the background with activation held back, reports
/// when it is ready, activates it at the move and unloads every scene outside it.
/// </summary>
public sealed class SceneDirector
{
    public SceneDirector(Global global) => Global = global;

    private Global Global { get; }

    private const float HeldProgress = 0.9f;

    private IReadOnlyList<string> scenePaths = Array.Empty<string>();
    private readonly Queue<string> scenesToLoad = new();
    private readonly Queue<SceneLoadOperation> scenesLoading = new();

    /// <summary>Progress (0 to 0.9) of the scene loading in the background; 0 when nothing loads.</summary>
    public float SceneLoadedPercent { get; private set; }

    /// <summary>The grouping requested last.</summary>
    public IReadOnlyList<string> RequestedScenes => scenePaths;

    /// <summary>Loads the startup grouping at once; called by the root controller at start-up.</summary>
    public void Initialize() => LoadGroupingAdditively(Global.CurrentContextOrStartup(), async: false);

    public void LoadGroupingAdditively(ContextType contextType, bool async)
    {
        SceneLoadedPercent = 0f;
        scenePaths = Global.SceneList(contextType);
        foreach (string name in scenePaths)
        {
            if (!IsLoaded(name))
            {
                scenesToLoad.Enqueue(name);
            }
        }
        SceneManager scenes = Runtime().Scenes;
        if (async)
        {
            // The routine's first step runs inside this call, so an already loaded grouping is
            // reported at once and the move can happen in the requesting frame.
            IEnumerator routine = LoadScenesInBackground(scenes);
            if (Global.Controller is { } controller)
            {
                controller.StartRoutine(routine);
            }
            else
            {
                Runtime().Routines.Start(routine);
            }
            return;
        }
        while (scenesToLoad.TryDequeue(out string? name))
        {
            scenes.LoadScene(name);
        }
    }

    public void ActivateLoadedScenes()
    {
        while (scenesLoading.TryDequeue(out SceneLoadOperation? operation))
        {
            operation.AllowSceneActivation = true;
        }
        RemoveUnusedScenes(scenePaths);
        SceneLoadedPercent = 0f;
    }

    public bool IsLoaded(string sceneName) => Runtime().Scenes.IsLoaded(sceneName);

    private IEnumerator LoadScenesInBackground(SceneManager scenes)
    {
        while (scenesToLoad.TryDequeue(out string? name))
        {
            SceneLoadOperation operation = scenes.LoadSceneAsync(name);
            operation.AllowSceneActivation = false;
            scenesLoading.Enqueue(operation);
            while (!operation.IsDone && operation.Progress < HeldProgress)
            {
                SceneLoadedPercent = operation.Progress;
                yield return null;
            }
            SceneLoadedPercent = Math.Min(operation.Progress, HeldProgress);
        }
        Global.Controller?.ContextManager.OnNextContextHasLoaded();
    }

    private void RemoveUnusedScenes(IReadOnlyList<string> keep)
    {
        SceneManager scenes = Runtime().Scenes;
        foreach (string name in scenes.LoadedSceneNames.ToArray())
        {
            if (!keep.Contains(name))
            {
                scenes.UnloadScene(name);
            }
        }
    }

    private EngineRuntime Runtime() =>
        Global.Runtime ?? throw new InvalidOperationException("The scene director needs a running engine (register the view or controller first).");
}

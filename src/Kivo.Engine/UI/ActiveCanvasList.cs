/*
 * Caches, for each render mode, the sorted canvases that have no canvas above them. Of keeps one
 * instance per runtime in its services, and Get searches the scenes only when a mode is first
 * asked for after the structure version moved. A canvas change therefore shows up here only once
 * that version moves.
 */
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>A runtime's active root canvases per render mode, in drawing order; found again when the structure changed.</summary>
internal sealed class ActiveCanvasList
{
    private readonly EngineRuntime runtime;
    private readonly Dictionary<CanvasRenderMode, List<Canvas>> byMode = [];
    /// <summary>
    /// Versions start at 0 and only rise, so -1 never matches and the first Get always stamps the
    /// cache.
    /// </summary>
    private long foundAt = -1;

    private ActiveCanvasList(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public static ActiveCanvasList Of(EngineRuntime runtime)
    {
        ActiveCanvasList? list = runtime.Services.Find<ActiveCanvasList>();
        if (list is null)
        {
            list = new ActiveCanvasList(runtime);
            runtime.Services.Set(list);
        }
        return list;
    }

    public IReadOnlyList<Canvas> Get(CanvasRenderMode mode)
    {
        if (foundAt != runtime.Scenes.StructureVersion)
        {
            // A new version drops the lists of all modes, and each is rebuilt when next requested.
            byMode.Clear();
            foundAt = runtime.Scenes.StructureVersion;
        }
        if (!byMode.TryGetValue(mode, out List<Canvas>? canvases))
        {
            byMode[mode] = canvases = Find(mode);
        }
        return canvases;
    }

    /// <summary>
    /// Keep-alive canvases are collected first, then those of the loaded scenes. Found with sorting
    /// orders 5, 0, 5, they come out as second, first, third.
    /// </summary>
    private List<Canvas> Find(CanvasRenderMode mode)
    {
        var found = new List<Canvas>();
        foreach (Scene scene in runtime.Scenes.ActiveScenes())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                foreach (Canvas canvas in root.GetComponentsInChildren<Canvas>())
                {
                    if (canvas.IsActiveAndEnabled && canvas.RenderMode == mode && canvas.SceneObject.GetComponentInParentExcludingSelf<Canvas>() is null)
                    {
                        found.Add(canvas);
                    }
                }
            }
        }
        // A stable sort keeps scene order among canvases of equal order.
        return [.. found.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c)];
    }
}

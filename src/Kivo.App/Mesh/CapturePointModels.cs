using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.App.Mesh;

/// <summary>
/// Reads the capture points' models into their "TotalModel" renderers one per frame, the point the viewer
/// starts at first, so entering the prototype shows the first model at once instead of waiting for all. A
/// model the reader refuses raises MESH_LOADING_FAILURE (once) and leaves that point empty.
/// </summary>
public sealed class CapturePointModels : Component
{
    private readonly Queue<(MeshRenderer Renderer, string Path)> pending = new();
    private readonly List<MeshModel> loaded = [];
    private bool raised;

    /// <summary>Models read so far, and those refused.</summary>
    public int LoadedCount => loaded.Count;

    public int FailedCount { get; private set; }

    public bool Done => pending.Count == 0;

    /// <summary>Queues the model at <paramref name="path"/> for the capture point <paramref name="point"/>; the start point's goes first.</summary>
    public void Add(SceneObject point, string path, bool first = false)
    {
        MeshRenderer renderer = point.Find("TotalModel")?.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"Capture point {point.Name} has no TotalModel.");
        if (first)
        {
            var rest = pending.ToArray();
            pending.Clear();
            pending.Enqueue((renderer, path));
            foreach ((MeshRenderer, string) item in rest)
            {
                pending.Enqueue(item);
            }
            return;
        }
        pending.Enqueue((renderer, path));
    }

    protected override void Update()
    {
        if (pending.Count == 0)
        {
            return;
        }
        if (ModelReading.Of(Runtime) is not { } reader)
        {
            Runtime.Log.Info($"Mesh: {pending.Count} capture-point models are not read: this run has no window to draw them in.");
            pending.Clear();
            return;
        }
        (MeshRenderer renderer, string path) = pending.Dequeue();
        if (renderer.IsDestroyed)
        {
            return;
        }
        ModelReadResult result = reader.Read(path);
        if (result.Model is { } model)
        {
            renderer.Model = model;
            loaded.Add(model);
            return;
        }
        FailedCount++;
        Runtime.Log.Warning("Mesh: " + Path.GetFileName(path) + " could not be read: " + result.Error);
        if (!raised)
        {
            raised = true;
            Global.Of(Runtime).ErrorHandler.Raise(new Error(ErrorType.MESH_LOADING_FAILURE, logError: true));
        }
    }

    protected override void OnDestroy()
    {
        foreach (MeshModel model in loaded)
        {
            model.Dispose();
        }
        loaded.Clear();
        pending.Clear();
    }
}

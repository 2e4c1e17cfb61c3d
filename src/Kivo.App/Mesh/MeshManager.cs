using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Storage;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;

namespace Kivo.App.Mesh;

/// <summary>
/// Loads the first OBJ file of the meshes folder into <see cref="PropertyContainer"/>: an object with a mesh
/// renderer, filled by the window's model reader. A file the reader refuses raises MESH_LOADING_FAILURE and
/// leaves the object empty. A run without a window reads no model and says so in the log.
/// </summary>
public sealed class MeshManager : Component
{
    public SceneObject? PropertyContainer { get; set; }

    public IReadOnlyList<string> MeshFiles { get; private set; } = [];

    public SceneObject? LoadedProperty { get; private set; }

    /// <summary>Why the last load failed, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Raised with the model once one is loaded.</summary>
    public event Action<MeshModel>? Loaded;

    protected override void Awake() => Global.Of(Runtime).View?.Register(this);

    protected override void Start()
    {
        var global = Global.Of(Runtime);
        MeshFiles = [.. FileUtils.GetFilesFromDirectoryIfExists(global.Paths.RootFolders.Meshes, FileFormats.ExtensionForObjFiles).Order(StringComparer.Ordinal)];
        if (MeshFiles.Count > 0)
        {
            LoadMesh(0);
        }
    }

    public void LoadMesh(int fileIndex)
    {
        if (fileIndex < 0 || fileIndex >= MeshFiles.Count)
        {
            return;
        }
        var global = Global.Of(Runtime);
        SceneObject parent = PropertyContainer ?? SceneObject;
        if (LoadedProperty is not null)
        {
            Release();
            SceneObject.Destroy(LoadedProperty);
        }
        LoadedProperty = parent.CreateChild("LoadedProperty");
        MeshRenderer renderer = LoadedProperty.AddComponent<MeshRenderer>();
        string path = MeshFiles[fileIndex];
        if (ModelReading.Of(Runtime) is not { } reader)
        {
            Runtime.Log.Info("Mesh: " + Path.GetFileName(path) + " is not read: this run has no window to draw it in.");
            return;
        }
        ModelReadResult result = reader.Read(path);
        if (result.Model is not { } model)
        {
            LoadError = result.Error;
            Runtime.Log.Warning("Mesh: " + Path.GetFileName(path) + " could not be read: " + result.Error);
            global.ErrorHandler.Raise(new Error(ErrorType.MESH_LOADING_FAILURE, logError: true));
            return;
        }
        LoadError = null;
        renderer.Model = model;
        Loaded?.Invoke(model);
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (LoadedProperty?.GetComponent<MeshRenderer>() is { Model: { } model } renderer)
        {
            renderer.Model = null;
            model.Dispose();
        }
    }
}

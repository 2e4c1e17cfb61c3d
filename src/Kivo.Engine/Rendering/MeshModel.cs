using System.Numerics;

namespace Kivo.Engine.Rendering;

/// <summary>
/// A model read from a file: its meshes and materials, owned by the backend that read it (on the GPU in a
/// window). What the engine knows of it is its size and extent; <see cref="MeshRenderer"/> draws it. Dispose
/// it on the main thread when nothing draws it any more.
/// </summary>
public abstract class MeshModel : IDisposable
{
    protected MeshModel(string path)
    {
        Path = path;
    }

    /// <summary>The file it was read from.</summary>
    public string Path { get; }

    public abstract int MeshCount { get; }

    public abstract int MaterialCount { get; }

    public abstract int VertexCount { get; }

    public abstract int TriangleCount { get; }

    /// <summary>Corners of the box round every vertex, in the model's own frame.</summary>
    public abstract Vector3 BoundsMin { get; }

    public abstract Vector3 BoundsMax { get; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees what the backend holds; called once.</summary>
    protected abstract void Release();
}

namespace Kivo.Engine.Rendering;

/// <summary>
/// Reads model files (Wavefront OBJ with its MTL materials and textures) into <see cref="MeshModel"/>s. The
/// window's backend registers one in the runtime's services (<see cref="ModelReading.Of"/>); call it on the
/// main thread. A run without a window draws nothing and has none.
/// </summary>
public interface IModelReader
{
    /// <summary>Reads <paramref name="path"/>; a missing, empty, oversized or unreadable file, or one with no triangles, gives an error instead of a model.</summary>
    ModelReadResult Read(string path);
}

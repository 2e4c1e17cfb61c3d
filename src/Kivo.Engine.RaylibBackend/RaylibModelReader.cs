using Kivo.Engine.Rendering;
using Raylib_cs;

namespace Kivo.Engine.RaylibBackend;

/// <summary>
/// Reads OBJ models with Raylib's loader (materials from the MTL library, textures beside it), uploads them and
/// sets their textures to smooth, mipmapped sampling. Needs the window's GL context: call on the main thread
/// once the window is open.
/// </summary>
public sealed unsafe class RaylibModelReader : IModelReader
{
    public ModelReadResult Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Raylib.IsWindowReady())
        {
            return ModelReadResult.Failed("no window is open to read models into");
        }
        string full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetExtension(full), ".obj", StringComparison.OrdinalIgnoreCase))
        {
            return ModelReadResult.Failed("only OBJ models are read");
        }
        if (ModelReading.CheckFile(full) is { } refused)
        {
            return ModelReadResult.Failed(refused);
        }
        if (ObjIndexCheck.Find(full) is { } unsafeFile)
        {
            return ModelReadResult.Failed(unsafeFile);
        }
        // The loader uploads each mesh twice and warns of it every time; its warnings are no news here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Model model;
        try
        {
            model = Raylib.LoadModel(full);
        }
        finally
        {
            Raylib.SetTraceLogLevel(WindowHost.TraceLevel);
        }
        if (!Raylib.IsModelValid(model) || model.MeshCount == 0 || !HasTriangles(model))
        {
            Raylib.UnloadModel(model);
            return ModelReadResult.Failed("the file holds no readable mesh");
        }
        for (int i = 0; i < model.MaterialCount; i++)
        {
            Texture2D* texture = &model.Materials[i].Maps[(int)MaterialMapIndex.Albedo].Texture;
            // The default white texture is shared by every material without a picture; leave it as it is.
            if (texture->Id != 0 && texture->Id != Rlgl.GetTextureIdDefault())
            {
                Raylib.GenTextureMipmaps(texture);
                Raylib.SetTextureFilter(*texture, Raylib_cs.TextureFilter.Trilinear);
            }
        }
        return ModelReadResult.Read(new RaylibMeshModel(full, model));
    }

    private static bool HasTriangles(Model model)
    {
        for (int i = 0; i < model.MeshCount; i++)
        {
            if (model.Meshes[i].VertexCount >= 3)
            {
                return true;
            }
        }
        return false;
    }
}

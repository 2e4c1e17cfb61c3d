/*
 * Wraps a native Raylib model so the engine can draw it and read its sizes. The constructor totals
 * the vertices and triangles and takes the bounds once; Draw then submits the meshes on each call,
 * and Release gives the native memory back. Draw and the mesh and material counts read the same
 * native handle, which Release clears.
 */
using System.Numerics;
using Kivo.Engine.Rendering;
using Raylib_cs;

namespace Kivo.Engine.RaylibBackend;

/// <summary>A model Raylib read and uploaded: its meshes, materials and their textures, freed together.</summary>
public sealed unsafe class RaylibMeshModel : MeshModel
{
    private Model model;

    internal RaylibMeshModel(string path, Model model)
        : base(path)
    {
        this.model = model;
        int vertices = 0, triangles = 0;
        for (int i = 0; i < model.MeshCount; i++)
        {
            vertices += model.Meshes[i].VertexCount;
            triangles += model.Meshes[i].TriangleCount;
        }
        VertexCount = vertices;
        TriangleCount = triangles;
        BoundingBox box = Raylib.GetModelBoundingBox(model);
        BoundsMin = box.Min;
        BoundsMax = box.Max;
    }

    public override int MeshCount => model.MeshCount;

    public override int MaterialCount => model.MaterialCount;

    public override int VertexCount { get; }

    public override int TriangleCount { get; }

    public override Vector3 BoundsMin { get; }

    public override Vector3 BoundsMax { get; }

    /// <summary>Draws every mesh with its material at <paramref name="localToWorld"/> (engine world frame), tinted by <paramref name="tint"/>.</summary>
    internal void Draw(Matrix4x4 localToWorld, Color tint)
    {
        if (IsDisposed)
        {
            return;
        }
        // Raylib's matrices are the transpose of System.Numerics' row-vector ones.
        Matrix4x4 transform = Matrix4x4.Transpose(localToWorld);
        for (int i = 0; i < model.MeshCount; i++)
        {
            // Without a mesh-to-material table, each mesh uses material 0.
            int m = model.MeshMaterial is null ? 0 : model.MeshMaterial[i];
            // This copies the struct, but its Maps pointer still leads to the model's own memory.
            // The tint written below would therefore stay and compound on the next draw if the
            // colour were not put back after DrawMesh.
            Raylib_cs.Material material = model.Materials[m];
            MaterialMap* diffuse = &material.Maps[(int)MaterialMapIndex.Albedo];
            Color own = diffuse->Color;
            diffuse->Color = Multiply(own, tint);
            Raylib.DrawMesh(model.Meshes[i], material, transform);
            diffuse->Color = own;
        }
    }

    /// <summary>
    /// Scales each channel with 255 as one, rounding down: 200 tinted by 128 gives 25600 / 255 =
    /// 100.
    /// </summary>
    private static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    protected override void Release()
    {
        Raylib.UnloadModel(model);
        // Drops the freed pointers; MeshCount and MaterialCount read 0 from here on.
        model = default;
    }
}

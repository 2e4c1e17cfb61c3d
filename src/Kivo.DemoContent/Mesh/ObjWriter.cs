using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kivo.DemoContent.Mesh;

/// <summary>Writes Wavefront OBJ models and their MTL material libraries.</summary>
public static class ObjWriter
{
    /// <summary>One material of a library: its name and the picture it shows (a file beside the library).</summary>
    public readonly record struct TexturedMaterial(string Name, string Texture);

    /// <summary>A projected mesh as an OBJ file that uses one material of the library <paramref name="library"/>.</summary>
    public static void WriteProjected(TextWriter writer, ProjectedMesh mesh, string library, string material)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(mesh);
        writer.Write("# Kivo capture-point model: the property seen from its view point\n");
        writer.Write("mtllib " + library + "\n");
        foreach (Vector3 p in mesh.Positions)
        {
            writer.Write(string.Create(CultureInfo.InvariantCulture, $"v {p.X:0.####} {p.Y:0.####} {p.Z:0.####}\n"));
        }
        foreach (Vector2 t in mesh.Uvs.Concat(mesh.ExtraUvs))
        {
            writer.Write(string.Create(CultureInfo.InvariantCulture, $"vt {t.X:0.######} {t.Y:0.######}\n"));
        }
        foreach (Vector3 n in mesh.Normals)
        {
            writer.Write(string.Create(CultureInfo.InvariantCulture, $"vn {n.X:0.####} {n.Y:0.####} {n.Z:0.####}\n"));
        }
        writer.Write("usemtl " + material + "\n");
        int extraBase = mesh.Uvs.Count;
        var line = new StringBuilder();
        for (int i = 0; i < mesh.Corners.Count; i += 3)
        {
            line.Clear().Append('f');
            for (int k = 0; k < 3; k++)
            {
                MeshCorner c = mesh.Corners[i + k];
                int uv = c.ExtraUv < 0 ? c.Position : extraBase + c.ExtraUv;
                line.Append(CultureInfo.InvariantCulture, $" {c.Position + 1}/{uv + 1}/{c.Normal + 1}");
            }
            writer.Write(line.Append('\n'));
        }
    }

    /// <summary>A material library whose materials show their pictures unlit and untinted.</summary>
    public static void WriteLibrary(TextWriter writer, IEnumerable<TexturedMaterial> materials)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(materials);
        foreach (TexturedMaterial m in materials)
        {
            writer.Write("newmtl " + m.Name + "\nKa 1 1 1\nKd 1 1 1\nKs 0 0 0\nillum 1\nmap_Kd " + m.Texture + "\n\n");
        }
    }

    /// <summary>One textured quad of a plain model: its material and its corners, each with its texture coordinate.</summary>
    public sealed record TexturedQuad(string Material, Vector3[] Corners, Vector2[] Uvs);

    /// <summary>Quads lying flat (facing up) as an OBJ file over the library <paramref name="library"/>, each in its own material.</summary>
    public static void WriteQuads(TextWriter writer, IReadOnlyList<TexturedQuad> quads, string library)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(quads);
        writer.Write("mtllib " + library + "\nvn 0 1 0\n");
        foreach (TexturedQuad q in quads)
        {
            foreach (Vector3 p in q.Corners)
            {
                writer.Write(string.Create(CultureInfo.InvariantCulture, $"v {p.X:0.####} {p.Y:0.####} {p.Z:0.####}\n"));
            }
            foreach (Vector2 t in q.Uvs)
            {
                writer.Write(string.Create(CultureInfo.InvariantCulture, $"vt {t.X:0.######} {t.Y:0.######}\n"));
            }
        }
        for (int i = 0; i < quads.Count; i++)
        {
            int b = (i * 4) + 1;
            writer.Write("usemtl " + quads[i].Material + "\n");
            writer.Write(string.Create(CultureInfo.InvariantCulture, $"f {b}/{b}/1 {b + 1}/{b + 1}/1 {b + 2}/{b + 2}/1\nf {b}/{b}/1 {b + 2}/{b + 2}/1 {b + 3}/{b + 3}/1\n"));
        }
    }
}

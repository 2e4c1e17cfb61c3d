using System.Numerics;

namespace Kivo.DemoContent.Mesh;

/// <summary>
/// A triangle mesh textured by projecting one photosphere onto it from its capture point. Faces are cut into
/// pieces that shrink with their distance from the eye, so the texture coordinates, interpolated linearly across
/// each piece, stay close to the true projection. A triangle that crosses the image's left/right seam gets its
/// own coordinates past 1 (textures repeat), and a corner straight above or below the eye takes the others' u.
/// </summary>
public sealed class ProjectedMesh
{
    /// <summary>Largest piece, as a fraction of its distance from the eye (about 11 degrees across).</summary>
    public const float PIECE_PER_DISTANCE = 0.2f;

    public const float MIN_PIECE = 0.15f;
    public const float MAX_PIECE = 1f;

    private readonly EquirectangularProjection projection;
    private readonly List<Vector3> positions = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Vector2> extraUvs = [];
    private readonly List<MeshCorner> corners = [];
    private readonly List<Vector3> normals = [];
    private int normal;

    public ProjectedMesh(Vector3 eye)
    {
        projection = new EquirectangularProjection(eye);
    }

    public Vector3 Eye => projection.Eye;

    public IReadOnlyList<Vector3> Positions => positions;

    /// <summary>Each position's own texture coordinate, index for index.</summary>
    public IReadOnlyList<Vector2> Uvs => uvs;

    /// <summary>Texture coordinates mended for one triangle (see <see cref="MeshCorner.ExtraUv"/>).</summary>
    public IReadOnlyList<Vector2> ExtraUvs => extraUvs;

    /// <summary>One normal per flat face the mesh was given.</summary>
    public IReadOnlyList<Vector3> Normals => normals;

    /// <summary>Three corners per triangle.</summary>
    public IReadOnlyList<MeshCorner> Corners => corners;

    public int TriangleCount => corners.Count / 3;

    /// <summary>A flat four-sided face with corners in order round its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        normal = AddNormal(Vector3.Cross(b - a, d - a));
        float piece = PieceSize(MathF.Min(MathF.Min(Distance(a), Distance(b)), MathF.Min(MathF.Min(Distance(c), Distance(d)), Distance((a + b + c + d) * 0.25f))));
        int across = Pieces(MathF.Max(Vector3.Distance(a, b), Vector3.Distance(d, c)), piece);
        int along = Pieces(MathF.Max(Vector3.Distance(a, d), Vector3.Distance(b, c)), piece);
        int first = positions.Count;
        for (int j = 0; j <= along; j++)
        {
            float t = (float)j / along;
            Vector3 left = Vector3.Lerp(a, d, t), right = Vector3.Lerp(b, c, t);
            for (int i = 0; i <= across; i++)
            {
                Add(Vector3.Lerp(left, right, (float)i / across));
            }
        }
        int row = across + 1;
        for (int j = 0; j < along; j++)
        {
            for (int i = 0; i < across; i++)
            {
                int p = first + (j * row) + i;
                Triangle(p, p + 1, p + row + 1);
                Triangle(p, p + row + 1, p + row);
            }
        }
    }

    /// <summary>A flat triangle, cut into four until its pieces are small enough.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        normal = AddNormal(Vector3.Cross(b - a, c - a));
        Piece(a, b, c);
    }

    private int AddNormal(Vector3 n)
    {
        normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
        return normals.Count - 1;
    }

    private void Piece(Vector3 a, Vector3 b, Vector3 c)
    {
        float piece = PieceSize(MathF.Min(MathF.Min(Distance(a), Distance(b)), Distance(c)));
        float longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
        if (longest <= piece)
        {
            int first = positions.Count;
            Add(a);
            Add(b);
            Add(c);
            Triangle(first, first + 1, first + 2);
            return;
        }
        Vector3 ab = (a + b) * 0.5f, bc = (b + c) * 0.5f, ca = (c + a) * 0.5f;
        Piece(a, ab, ca);
        Piece(ab, b, bc);
        Piece(ca, bc, c);
        Piece(ab, bc, ca);
    }

    private float Distance(Vector3 p) => Vector3.Distance(p, projection.Eye);

    private static float PieceSize(float distance) => Math.Clamp(distance * PIECE_PER_DISTANCE, MIN_PIECE, MAX_PIECE);

    private static int Pieces(float length, float piece) => Math.Max(1, (int)MathF.Ceiling(length / piece));

    private void Add(Vector3 p)
    {
        positions.Add(p);
        uvs.Add(projection.Uv(p));
    }

    /// <summary>One triangle over existing vertices; its texture coordinates are mended where the seam or a pole needs it.</summary>
    private void Triangle(int a, int b, int c)
    {
        Span<int> p = [a, b, c];
        Span<int> t = [-1, -1, -1];
        Span<float> u = [uvs[a].X, uvs[b].X, uvs[c].X];
        bool mended = false;
        // A corner at a pole has no azimuth of its own: it takes the mean of the others'.
        for (int k = 0; k < 3; k++)
        {
            if (projection.IsAtPole(positions[p[k]]))
            {
                float other1 = u[(k + 1) % 3], other2 = u[(k + 2) % 3];
                if (MathF.Abs(other1 - other2) > 0.5f)
                {
                    other1 += other1 < 0.5f ? 1f : 0f;
                    other2 += other2 < 0.5f ? 1f : 0f;
                }
                u[k] = (other1 + other2) * 0.5f;
                mended = true;
            }
        }
        // Corners on both sides of the seam: lift the left ones past 1 so the triangle spans the seam, not the image.
        float min = MathF.Min(u[0], MathF.Min(u[1], u[2])), max = MathF.Max(u[0], MathF.Max(u[1], u[2]));
        if (max - min > 0.5f)
        {
            for (int k = 0; k < 3; k++)
            {
                if (u[k] < 0.5f)
                {
                    u[k] += 1f;
                }
            }
            mended = true;
        }
        if (mended)
        {
            for (int k = 0; k < 3; k++)
            {
                if (u[k] != uvs[p[k]].X)
                {
                    t[k] = extraUvs.Count;
                    extraUvs.Add(new Vector2(u[k], uvs[p[k]].Y));
                }
            }
        }
        for (int k = 0; k < 3; k++)
        {
            corners.Add(new MeshCorner(p[k], t[k], normal));
        }
    }
}

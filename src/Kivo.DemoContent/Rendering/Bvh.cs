using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kivo.DemoContent.Rendering;

/// <summary>A bounding-volume hierarchy over the scene's boxes: flat node array, median splits, small leaves.</summary>
public sealed class Bvh
{
    private const int LEAF_SIZE = 3;

    private readonly SceneBox[] boxes;
    private readonly List<Node> building = [];
    private readonly Node[] nodes;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;   // first box (leaf) or right child (inner; left child is the next node)
        public int Count;   // boxes in a leaf; 0 for an inner node
    }

    public Bvh(IReadOnlyList<SceneBox> input)
    {
        boxes = [.. input];
        if (boxes.Length > 0)
            Build(0, boxes.Length);
        nodes = [.. building];
    }

    public ReadOnlySpan<SceneBox> Boxes => boxes;

    private int Build(int start, int count)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            min = Vector3.Min(min, boxes[i].Min);
            max = Vector3.Max(max, boxes[i].Max);
        }
        int index = building.Count;
        building.Add(new Node { Min = min, Max = max, Start = start, Count = count });
        if (count <= LEAF_SIZE)
            return index;

        var extent = max - min;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(boxes, start, count, Comparer<SceneBox>.Create((a, b) => Centre(a, axis).CompareTo(Centre(b, axis))));
        int half = count / 2;
        Build(start, half);
        int right = Build(start + half, count - half);
        building[index] = new Node { Min = min, Max = max, Start = right, Count = 0 };
        return index;
    }

    private static float Centre(SceneBox b, int axis) => axis switch
    {
        0 => b.Min.X + b.Max.X,
        1 => b.Min.Y + b.Max.Y,
        _ => b.Min.Z + b.Max.Z,
    };

    /// <summary>Nearest box hit with 0 &lt; t &lt; <paramref name="maxT"/>; -1 when none.</summary>
    public int Intersect(in Ray ray, ref float maxT)
    {
        if (nodes.Length == 0)
            return -1;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        int hit = -1;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref readonly Node node = ref nodes[ni];
            if (!Slab(ray, node.Min, node.Max, maxT, out _))
                continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    if (Slab(ray, boxes[i].Min, boxes[i].Max, maxT, out float t) && t > 1e-4f)
                    {
                        maxT = t;
                        hit = i;
                    }
                }
            }
            else
            {
                // Visit the nearer child first so that far boxes are culled by the closer hit.
                int left = ni + 1, right = node.Start;
                bool hitLeft = Slab(ray, nodes[left].Min, nodes[left].Max, maxT, out float tl);
                bool hitRight = Slab(ray, nodes[right].Min, nodes[right].Max, maxT, out float tr);
                if (hitLeft && hitRight)
                {
                    if (tl <= tr)
                    {
                        stack[sp++] = right;
                        stack[sp++] = left;
                    }
                    else
                    {
                        stack[sp++] = left;
                        stack[sp++] = right;
                    }
                }
                else if (hitLeft)
                    stack[sp++] = left;
                else if (hitRight)
                    stack[sp++] = right;
            }
        }
        return hit;
    }

    /// <summary>True when any box blocks the ray before <paramref name="maxT"/>.</summary>
    public bool Occluded(in Ray ray, float maxT)
    {
        if (nodes.Length == 0)
            return false;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref readonly Node node = ref nodes[ni];
            if (!Slab(ray, node.Min, node.Max, maxT, out _))
                continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                    if (Slab(ray, boxes[i].Min, boxes[i].Max, maxT, out float t) && t > 1e-4f)
                        return true;
            }
            else
            {
                stack[sp++] = node.Start;
                stack[sp++] = ni + 1;
            }
        }
        return false;
    }

    /// <summary>Ray against one box: the entry distance when the ray meets it before maxT.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Slab(in Ray ray, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        var t1 = (min - ray.Origin) * ray.Inverse;
        var t2 = (max - ray.Origin) * ray.Inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(near.X, near.Y), near.Z);
        float tExit = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
        return tExit >= MathF.Max(tEnter, 0f) && tEnter < maxT;
    }

    /// <summary>The outward normal of the face a ray entered a box by.</summary>
    public static Vector3 EntryNormal(in Ray ray, in SceneBox box)
    {
        var t1 = (box.Min - ray.Origin) * ray.Inverse;
        var t2 = (box.Max - ray.Origin) * ray.Inverse;
        var near = Vector3.Min(t1, t2);
        if (near.X >= near.Y && near.X >= near.Z)
            return new Vector3(ray.Direction.X > 0 ? -1 : 1, 0, 0);
        if (near.Y >= near.Z)
            return new Vector3(0, ray.Direction.Y > 0 ? -1 : 1, 0);
        return new Vector3(0, 0, ray.Direction.Z > 0 ? -1 : 1);
    }
}

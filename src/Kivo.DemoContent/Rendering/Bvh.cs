/*
 * Finds which scene primitive a ray meets without testing them all. The constructor copies the
 * primitives and lets Build sort them recursively into a tree, stored in depth-first order in one
 * array. Intersect walks that tree for the nearest hit and Occluded stops at the first one; both
 * use Slab to reject whole subtrees and Hit for the primitives in a leaf. After construction the
 * queries only read the fields and keep their working state on the stack, so one instance can
 * serve several threads.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kivo.DemoContent.Rendering;

/// <summary>
/// A bounding-volume hierarchy over the scene's primitives: flat node array built with the binned surface-area
/// heuristic, traversed nearest child first with a fixed stack (no allocation per ray).
/// </summary>
[SkipLocalsInit]
public sealed class Bvh
{
    private const int BINS = 12;
    private const int MAX_LEAF = 4;

    /// <summary>
    /// A private copy that Build reorders, so a leaf can describe its primitives as one contiguous
    /// range.
    /// </summary>
    private readonly SceneBox[] boxes;
    private readonly List<Node> building = [];
    private readonly Node[] nodes;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;   // first primitive (leaf) or right child (inner; the left child is the next node)
        public int Count;   // primitives in a leaf; 0 for an inner node
    }

    public Bvh(IReadOnlyList<SceneBox> input)
    {
        boxes = [.. input];
        if (boxes.Length > 0)
        {
            Build(0, boxes.Length);
        }

        nodes = [.. building];
    }

    /// <summary>
    /// In tree order, not input order. The index returned by Intersect refers to this span.
    /// </summary>
    public ReadOnlySpan<SceneBox> Boxes => boxes;

    private int Build(int start, int count)
    {
        Bounds(start, count, out Vector3 min, out Vector3 max);
        int index = building.Count;
        // Added as a leaf first, which reserves the index before any child is added. It stays a
        // leaf if no split is worth making.
        building.Add(new Node { Min = min, Max = max, Start = start, Count = count });
        if (count <= 2)
        {
            return index;
        }

        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            // Twice the centre; the halving is left out because Bin uses the same sum, and only
            // relative positions count.
            Vector3 c = boxes[i].Min + boxes[i].Max;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }

        int bestAxis = -1, bestSplit = 0;
        float bestCost = float.MaxValue;
        Span<int> counts = stackalloc int[BINS];
        Span<Vector3> bmin = stackalloc Vector3[BINS];
        Span<Vector3> bmax = stackalloc Vector3[BINS];
        Span<float> rightCost = stackalloc float[BINS];
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = Axis(cmin, axis), hi = Axis(cmax, axis);
            // With the centres practically level on this axis no plane can separate them, and Bin
            // would divide by almost zero.
            if (hi - lo < 1e-6f)
            {
                continue;
            }

            // The buffers must be reset for each axis, and SkipLocalsInit means that stackalloc
            // memory is not zeroed even the first time.
            counts.Clear();
            bmin.Fill(new Vector3(float.MaxValue));
            bmax.Fill(new Vector3(float.MinValue));
            for (int i = start; i < start + count; i++)
            {
                int bin = Bin(boxes[i], axis, lo, hi);
                counts[bin]++;
                bmin[bin] = Vector3.Min(bmin[bin], boxes[i].Min);
                bmax[bin] = Vector3.Max(bmax[bin], boxes[i].Max);
            }
            // Sweep from the right, then from the left, pricing each of the BINS - 1 planes.
            var rmin = new Vector3(float.MaxValue);
            var rmax = new Vector3(float.MinValue);
            int rc = 0;
            for (int b = BINS - 1; b > 0; b--)
            {
                rc += counts[b];
                if (counts[b] > 0)
                {
                    rmin = Vector3.Min(rmin, bmin[b]);
                    rmax = Vector3.Max(rmax, bmax[b]);
                }
                // Holds the price of bins b and up. An empty side costs 0 explicitly, since its
                // bounds are still inverted and would give a meaningless area.
                rightCost[b] = rc == 0 ? 0 : rc * Area(rmin, rmax);
            }
            var lmin = new Vector3(float.MaxValue);
            var lmax = new Vector3(float.MinValue);
            int lc = 0;
            for (int b = 0; b < BINS - 1; b++)
            {
                lc += counts[b];
                if (counts[b] > 0)
                {
                    lmin = Vector3.Min(lmin, bmin[b]);
                    lmax = Vector3.Max(lmax, bmax[b]);
                }
                // A plane with everything on one side is no split. Skipping it guarantees two
                // non-empty children, which is what lets the recursion end.
                if (lc == 0 || lc == count)
                {
                    continue;
                }

                // Primitive count times area on each side. For unit cubes starting at x 0, 1, 10
                // and 11, splitting in the middle costs 2 * 5 + 2 * 5 = 20, against 4 * 25 = 100
                // for one leaf, so the node is split.
                float cost = lc * Area(lmin, lmax) + rightCost[b + 1];
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestSplit = b;
                }
            }
        }

        // Small groups remain a leaf when splitting gains nothing; larger ones split whenever an
        // axis was found. If the centres coincide on all axes the leaf can exceed MAX_LEAF.
        if (bestAxis < 0 || (count <= MAX_LEAF && bestCost >= count * Area(min, max)))
        {
            return index;
        }

        float l = Axis(cmin, bestAxis), h = Axis(cmax, bestAxis);
        int mid = start;
        for (int i = start; i < start + count; i++)
        {
            // Must use the same bounds and Bin as the counting pass, so that exactly the
            // primitives priced as the left side end up before mid.
            if (Bin(boxes[i], bestAxis, l, h) <= bestSplit)
            {
                (boxes[i], boxes[mid]) = (boxes[mid], boxes[i]);
                mid++;
            }
        }
        // The left subtree has to be built first: that puts its root at index + 1, where the
        // traversals expect it without a stored link.
        Build(start, mid - start);
        int right = Build(mid, start + count - mid);
        // Node is a struct in a list, so the placeholder is replaced whole, now that the right
        // child's index is known.
        building[index] = new Node { Min = min, Max = max, Start = right, Count = 0 };
        return index;
    }

    private void Bounds(int start, int count, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            min = Vector3.Min(min, boxes[i].Min);
            max = Vector3.Max(max, boxes[i].Max);
        }
    }

    private static int Bin(in SceneBox b, int axis, float lo, float hi)
    {
        float c = Axis(b.Min + b.Max, axis);
        // The primitive with the highest centre computes to BINS itself, so the clamp puts it in
        // the last bin. With lo 0 and hi 24, a value of 7 gives bin 3 and 24 gives 12, clamped to
        // 11.
        return Math.Clamp((int)((c - lo) / (hi - lo) * BINS), 0, BINS - 1);
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Half the surface area, which is enough for comparing costs: a 1 by 2 by 3 box gives 2 + 6 +
    /// 3 = 11.
    /// </summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        Vector3 e = max - min;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    /// <summary>Nearest primitive hit with 0 &lt; t &lt; <paramref name="maxT"/>; -1 when none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Intersect(in Ray ray, ref float maxT)
    {
        if (nodes.Length == 0 || !Slab(ray, nodes[0].Min, nodes[0].Max, maxT, out float rootT))
        {
            return -1;
        }

        // Each inner node removes one entry and adds at most two, so the stack grows by one per
        // level and 64 slots cover 63 nested inner nodes.
        Span<int> stack = stackalloc int[64];
        Span<float> entry = stackalloc float[64];
        int sp = 0;
        int hit = -1;
        stack[0] = 0;
        entry[0] = rootT;
        sp = 1;
        while (sp > 0)
        {
            sp--;
            // maxT may have shrunk since this node was pushed. After a hit at 7, a node entered at
            // 9 is dropped without reading it.
            if (entry[sp] >= maxT)
            {
                continue;
            }

            int ni = stack[sp];
            ref readonly Node node = ref nodes[ni];
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    if (Hit(ray, boxes[i], maxT, out float t))
                    {
                        maxT = t;
                        hit = i;
                    }
                }
                continue;
            }
            // Visit the nearer child first so that the farther one is culled by a closer hit.
            int left = ni + 1, right = node.Start;
            bool hitLeft = Slab(ray, nodes[left].Min, nodes[left].Max, maxT, out float tl);
            bool hitRight = Slab(ray, nodes[right].Min, nodes[right].Max, maxT, out float tr);
            if (hitLeft && hitRight)
            {
                bool leftFirst = tl <= tr;
                // The farther child goes in first because the stack hands back the last entry
                // first.
                stack[sp] = leftFirst ? right : left;
                entry[sp++] = leftFirst ? tr : tl;
                stack[sp] = leftFirst ? left : right;
                entry[sp++] = leftFirst ? tl : tr;
            }
            else if (hitLeft)
            {
                stack[sp] = left;
                entry[sp++] = tl;
            }
            else if (hitRight)
            {
                stack[sp] = right;
                entry[sp++] = tr;
            }
        }
        return hit;
    }

    /// <summary>True when any primitive blocks the ray before <paramref name="maxT"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Occluded(in Ray ray, float maxT)
    {
        if (nodes.Length == 0)
        {
            return false;
        }

        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref readonly Node node = ref nodes[ni];
            if (!Slab(ray, node.Min, node.Max, maxT, out _))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    if (Hit(ray, boxes[i], maxT, out _))
                    {
                        return true;
                    }
                }
            }
            else
            {
                stack[sp++] = node.Start;
                stack[sp++] = ni + 1;
            }
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Hit(in Ray ray, in SceneBox b, float maxT, out float t)
    {
        if (b.Shape == Shape.Box)
        {
            // Tests the entry distance only, so a ray starting inside a box does not hit it. The
            // small minimum also drops the surface a ray has just left.
            return Slab(ray, b.Min, b.Max, maxT, out t) && t > 1e-4f;
        }

        if (b.Shape != Shape.Sphere)
        {
            // The single & is deliberate: both calls must run so that t is assigned on every path.
            return Slab(ray, b.Min, b.Max, maxT, out _) & Prism.Hit(ray, b, maxT, out t, out _);
        }

        Vector3 oc = ray.Origin - b.Centre;
        float bq = Vector3.Dot(oc, ray.Direction);
        float r = b.Radius;
        float disc = bq * bq - (oc.LengthSquared() - r * r);
        // Takes the nearer root, and relies on a direction of length 1. From 5 units away, aimed
        // at the centre of a sphere of radius 1, bq is -5 and disc is 1, so t = 4.
        t = disc < 0 ? float.MaxValue : -bq - MathF.Sqrt(disc);
        return t > 1e-4f && t < maxT;
    }

    /// <summary>Ray against one box: the entry distance when the ray meets it before maxT.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Slab(in Ray ray, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        Vector3 t1 = (min - ray.Origin) * ray.Inverse;
        Vector3 t2 = (max - ray.Origin) * ray.Inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(near.X, near.Y), near.Z);
        float tExit = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
        // A box behind the ray fails because its exit is negative. From inside, the entry is
        // negative and still passes, which tree nodes need when the ray starts within them.
        return tExit >= MathF.Max(tEnter, 0f) && tEnter < maxT;
    }

    /// <summary>The outward normal of the face a ray entered a box by.</summary>
    public static Vector3 EntryNormal(in Ray ray, in SceneBox box)
    {
        Vector3 t1 = (box.Min - ray.Origin) * ray.Inverse;
        Vector3 t2 = (box.Max - ray.Origin) * ray.Inverse;
        var near = Vector3.Min(t1, t2);
        // The ray enters through the plane it crosses last, so the axis with the largest near
        // distance wins; ties go to X, then Y. The result is meaningful only for a ray that hits
        // the box, as no test is made here.
        if (near.X >= near.Y && near.X >= near.Z)
        {
            return new Vector3(ray.Direction.X > 0 ? -1 : 1, 0, 0);
        }

        if (near.Y >= near.Z)
        {
            return new Vector3(0, ray.Direction.Y > 0 ? -1 : 1, 0);
        }

        return new Vector3(0, 0, ray.Direction.Z > 0 ? -1 : 1);
    }
}

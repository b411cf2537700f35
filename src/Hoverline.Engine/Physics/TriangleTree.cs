/*
 * Answers ray and box queries against a triangle mesh without testing each triangle. The
 * constructor recursively sorts triangle numbers into a flat node array, where an inner node's box
 * encloses both children and a leaf owns a run of the order array. Raycast and Any then walk down
 * from node 0 with an explicit stack, skipping subtrees whose box misses. That stack belongs to
 * the instance, so queries on one tree must not overlap or nest, not even from inside a visitor.
 */
using System.Numerics;

namespace Hoverline.Engine.Physics;

/// <summary>
/// Bounding-volume tree over a mesh collider's triangles, in the collider's local (scaled) space.
/// Ray hits are solved in double precision against the exact triangle, with shared edges and
/// vertices counted as inside, so a ray down a grid line of the terrain never slips through.
/// </summary>
internal sealed class TriangleTree
{
    struct Node
    {
        public Vector3 min, max;
        // Leaf: first index into order and a positive count; inner: left child and count 0 (right = left + 1).
        public int start, count;
    }

    const int LeafSize = 4;
    readonly Vector3[] verts;
    readonly int[] tris;
    Node[] nodes = Array.Empty<Node>();
    int nodeCount;
    /// <summary>
    /// A permutation of the triangle numbers: building shuffles this array and leaves the index
    /// buffer alone, so reported triangle numbers still match the mesh.
    /// </summary>
    readonly int[] order;
    readonly Vector3[] centroid;
    /// <summary>
    /// A walk replaces one entry with two per level, so it needs about one slot per level of depth.
    /// Build's depth rule keeps that well below 128.
    /// </summary>
    readonly int[] stack = new int[128];

    public TriangleTree(Vector3[] vertices, int[] indices)
    {
        // Both arrays are kept by reference. Moving vertices afterwards leaves the boxes stale, so
        // a changed mesh needs a new tree.
        verts = vertices;
        tris = indices;
        int n = indices.Length / 3;
        order = new int[n];
        centroid = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            centroid[i] = (verts[tris[3 * i]] + verts[tris[3 * i + 1]] + verts[tris[3 * i + 2]]) / 3f;
        }
        // Each leaf holds at least one triangle, so n triangles need at most 2n - 1 nodes. The
        // minimum of 1 lets min and max read a zero box from the root of an empty mesh.
        nodes = new Node[Math.Max(1, 2 * n)];
        nodeCount = 1;
        if (n > 0) Build(0, 0, n, 0);
    }

    public int triangleCount => order.Length;
    public Vector3 min => nodes[0].min;
    public Vector3 max => nodes[0].max;

    public void GetTriangle(int tri, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = verts[tris[3 * tri]];
        b = verts[tris[3 * tri + 1]];
        c = verts[tris[3 * tri + 2]];
    }

    /// <summary>
    /// Fits the box of node self around order[start..end), then either makes it a leaf or
    /// partitions the range and recurses.
    /// </summary>
    void Build(int self, int start, int end, int depth)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        // Centroid bounds are tracked apart from the vertex bounds because the split compares
        // centroids; one long triangle would otherwise drag the midpoint away from them.
        var clo = lo;
        var chi = hi;
        for (int i = start; i < end; i++)
        {
            int t = order[i];
            for (int k = 0; k < 3; k++)
            {
                var v = verts[tris[3 * t + k]];
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
            clo = Vector3.Min(clo, centroid[t]);
            chi = Vector3.Max(chi, centroid[t]);
        }
        nodes[self].min = lo;
        nodes[self].max = hi;
        int count = end - start;
        if (count <= LeafSize)
        {
            nodes[self].start = start;
            nodes[self].count = count;
            return;
        }
        var ext = chi - clo;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float mid = axis == 0 ? (clo.X + chi.X) * 0.5f : axis == 1 ? (clo.Y + chi.Y) * 0.5f : (clo.Z + chi.Z) * 0.5f;
        int split = start;
        // From depth 48 on, only halving is used, which adds fewer than 30 levels for any
        // int-sized index array and so bounds the depth even for badly skewed meshes.
        if (depth < 48)
        {
            int j = end - 1;
            // Partitions in place: the element swapped in from j is still untested, so split stays
            // put. Centroids 0, 1, 2, 9, 10 have midpoint 5 and end with split at 3, giving runs
            // of three and two.
            while (split <= j)
            {
                if (Axis(centroid[order[split]], axis) < mid) split++;
                else
                {
                    (order[split], order[j]) = (order[j], order[split]);
                    j--;
                }
            }
        }
        // Clustered centroids: split the range in half instead.
        if (split == start || split == end) split = (start + end) / 2;
        // Both children are reserved before recursing, since the recursion takes more nodes and
        // the right child must sit at left + 1.
        int left = nodeCount;
        nodeCount += 2;
        nodes[self].start = left;
        nodes[self].count = 0;
        Build(left, start, split, depth + 1);
        Build(left + 1, split, end, depth + 1);
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Nearest front-facing triangle along the ray (local space). Direction must be unit length.
    /// </summary>
    public bool Raycast(Double3 origin, Double3 dir, double maxDistance, out double distance, out int triangle, out Double3 normal)
    {
        distance = maxDistance;
        triangle = -1;
        normal = default;
        if (order.Length == 0) return false;
        var o = origin.ToVector3();
        // Huge but finite inverses keep the slab test free of infinities and NaN on axis-aligned rays.
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref nodes[stack[--sp]];
            // Boxes are tested in float against the nearest hit so far, so each hit prunes more of
            // the remaining nodes. On a miss, distance keeps maxDistance.
            if (!SlabHit(node.min, node.max, o, inv, (float)distance)) continue;
            if (node.count == 0)
            {
                if (sp + 2 > stack.Length) continue;
                stack[sp++] = node.start;
                stack[sp++] = node.start + 1;
                continue;
            }
            for (int i = node.start; i < node.start + node.count; i++)
            {
                int t = order[i];
                if (RayTriangle(origin, dir, t, distance, out double d, out var n))
                {
                    distance = d;
                    triangle = t;
                    normal = n;
                }
            }
        }
        return triangle >= 0;
    }

    /// <summary>
    /// A zero component becomes 1e20, which still fits a float, and an origin lying exactly on a
    /// slab plane gives 0 rather than 0 * infinity = NaN.
    /// </summary>
    static float Inverse(double d)
    {
        const double tiny = 1e-20;
        return (float)(1.0 / (Math.Abs(d) < tiny ? (d < 0 ? -tiny : tiny) : d));
    }

    /// <summary>
    /// The padding gives flat boxes some thickness and absorbs float rounding, so the exact test
    /// gets to decide. A negative enter means the origin is already inside.
    /// </summary>
    static bool SlabHit(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxT)
    {
        const float pad = 1e-3f;
        var t1 = (min - new Vector3(pad) - o) * inv;
        var t2 = (max + new Vector3(pad) - o) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), tmin.Z);
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), tmax.Z);
        return enter <= exit && exit >= 0 && enter <= maxT;
    }

    /// <summary>
    /// Möller-Trumbore test, where u and v weigh corners b and c. With a = (0,0,0), b = (0,0,1), c
    /// = (1,0,0), a ray from (0.25,2,0.25) going down gives u = v = 0.25, distance 2 and normal
    /// (0,1,0). The normal has unit length only when the result is true.
    /// </summary>
    bool RayTriangle(Double3 o, Double3 d, int t, double maxDistance, out double dist, out Double3 normal)
    {
        dist = 0;
        var a = new Double3(verts[tris[3 * t]]);
        var b = new Double3(verts[tris[3 * t + 1]]);
        var c = new Double3(verts[tris[3 * t + 2]]);
        var e1 = b - a;
        var e2 = c - a;
        normal = Double3.Cross(e1, e2);
        double facing = Double3.Dot(d, normal);
        // Front faces only: the ray must come against the normal.
        if (facing >= 0) return false;
        var p = Double3.Cross(d, e2);
        double det = Double3.Dot(e1, p);
        if (Math.Abs(det) < 1e-30) return false;
        double invDet = 1.0 / det;
        var s = o - a;
        double u = Double3.Dot(s, p) * invDet;
        // The tolerance is in barycentric units, so it scales with the triangle; neighbours
        // overlap slightly along a shared edge instead of leaving a gap.
        const double eps = 1e-7;
        if (u < -eps || u > 1 + eps) return false;
        var q = Double3.Cross(s, e1);
        double v = Double3.Dot(d, q) * invDet;
        if (v < -eps || u + v > 1 + eps) return false;
        double tt = Double3.Dot(e2, q) * invDet;
        if (tt < 0 || tt > maxDistance) return false;
        dist = tt;
        double len = normal.Length();
        normal = normal * (1.0 / len);
        return true;
    }

    /// <summary>Calls <paramref name="visit"/> for every triangle whose box meets [min, max]; stops when it returns true.</summary>
    public bool Any<T>(Vector3 min, Vector3 max, ref T visit) where T : struct, ITriangleVisitor
    {
        if (order.Length == 0) return false;
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref nodes[stack[--sp]];
            // Touching boxes count as meeting, here and in the per-triangle check below. Only
            // boxes are compared, so an exact overlap test is up to the visitor.
            if (node.max.X < min.X || node.min.X > max.X || node.max.Y < min.Y || node.min.Y > max.Y || node.max.Z < min.Z || node.min.Z > max.Z) continue;
            if (node.count == 0)
            {
                if (sp + 2 > stack.Length) continue;
                stack[sp++] = node.start;
                stack[sp++] = node.start + 1;
                continue;
            }
            for (int i = node.start; i < node.start + node.count; i++)
            {
                int t = order[i];
                var a = verts[tris[3 * t]];
                var b = verts[tris[3 * t + 1]];
                var c = verts[tris[3 * t + 2]];
                var tlo = Vector3.Min(a, Vector3.Min(b, c));
                var thi = Vector3.Max(a, Vector3.Max(b, c));
                if (thi.X < min.X || tlo.X > max.X || thi.Y < min.Y || tlo.Y > max.Y || thi.Z < min.Z || tlo.Z > max.Z) continue;
                if (visit.Visit(t, a, b, c)) return true;
            }
        }
        return false;
    }
}

/// <summary>
/// Implemented by structs and passed by ref, so results a visitor gathers in its fields reach the
/// caller of Any.
/// </summary>
internal interface ITriangleVisitor
{
    /// <summary>True stops the walk.</summary>
    bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c);
}

using System.Numerics;
using Hoverline.Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Hoverline.Engine.Physics;

/// <summary>
/// A static triangle mesh (terrain chunks). Setting a new mesh swaps the shape at once; null removes
/// it. Triangles collide from their front side (clockwise seen from the front). The collider stays
/// static even under a rigid body. Only the triangles near moving bodies are handed to the solver,
/// so a swap costs little more than building the triangle tree.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    internal int builtMeshVersion = -1;
    internal TriangleTree? tree;
    /// <summary>Triangles currently in the simulation, by triangle index (only those near bodies).</summary>
    internal readonly Dictionary<int, MeshTriangleShape> live = new();
    internal readonly List<int> expired = new();

    public Mesh? sharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            builtMeshVersion = -1;
            ShapeChanged();
        }
    }

    internal override Vector3 localCenter => Vector3.Zero;
    internal override bool isEmpty => tree == null || tree.triangleCount == 0;

    internal override RigidBodyShape? BuildSupport(Vector3 absScale) => null;

    /// <summary>Rebuilds the triangle tree from the mesh (scale applied).</summary>
    internal void BuildGeometry(Vector3 scale)
    {
        tree = null;
        var m = mesh;
        builtMeshVersion = m?.version ?? -1;
        if (m == null) return;
        var src = m.vertices;
        var idx = m.triangles;
        var verts = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = src[i] * scale;
        // Drop triangles that point outside the vertex array instead of failing on them.
        int n = idx.Length - idx.Length % 3;
        bool clean = n == idx.Length;
        for (int i = 0; i < n && clean; i++) if ((uint)idx[i] >= (uint)verts.Length) clean = false;
        tree = new TriangleTree(verts, clean ? idx : Sanitize(idx, n, verts.Length));
    }

    static int[] Sanitize(int[] idx, int n, int vertexCount)
    {
        var list = new List<int>(n);
        for (int i = 0; i < n; i += 3)
            if ((uint)idx[i] < (uint)vertexCount && (uint)idx[i + 1] < (uint)vertexCount && (uint)idx[i + 2] < (uint)vertexCount)
            {
                list.Add(idx[i]);
                list.Add(idx[i + 1]);
                list.Add(idx[i + 2]);
            }
        return list.ToArray();
    }

    internal override void ComputeBox(out Vector3 min, out Vector3 max)
    {
        var t = transform;
        if (tree == null || tree.triangleCount == 0)
        {
            min = max = t.position;
            return;
        }
        var p = t.position;
        var r = t.rotation;
        var lo = tree.min;
        var hi = tree.max;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
            var w = p + Vector3.Transform(c, r);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }
}

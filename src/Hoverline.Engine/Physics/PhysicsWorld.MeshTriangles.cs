/*
 * Keeps each mesh's live set down to triangles near moving bodies. StreamTriangles grows the box
 * of each body's collider by a reach, brings it into the mesh's frame with ToMeshSpace and runs a
 * TriangleFeeder over the tree, which stamps live triangles and adds missing ones. A second pass
 * removes those whose stamp has grown old. The live dictionary and the shapes on the mesh's body
 * must change together, since a triangle found in live is taken to be in the simulation.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Hoverline.Engine.Physics;

/// <summary>Mesh colliders: only the triangles near moving bodies are handed to the solver.</summary>
public sealed partial class PhysicsWorld
{
    int streamStamp;
    const int KeepTriangleSteps = 25;

    struct TriangleFeeder : ITriangleVisitor
    {
        public MeshCollider mesh;
        public int stamp;

        public readonly bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            if (mesh.live.TryGetValue(triangle, out var shape))
            {
                shape.neededStamp = stamp;
                return false;
            }
            // The cross product is twice as long as the area, so a triangle is dropped when that
            // length is about 1e-7 or less. The negated test drops NaN as well.
            var area = Vector3.Cross(b - a, c - a).LengthSquared();
            if (!(area > 1e-14f)) return false;
            shape = new MeshTriangleShape(mesh, triangle, a, b, c) { neededStamp = stamp };
            mesh.live.Add(triangle, shape);
            mesh.ownBody!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            return false;
        }
    }

    /// <summary>
    /// Hands the solver the mesh triangles around every moving body (swept over the coming step),
    /// and takes back those no body has come near for a while.
    /// </summary>
    void StreamTriangles(float dt)
    {
        if (meshes.Count == 0) return;
        int s = ++streamStamp;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.isKinematic) continue;
            var jb = rb.jb!;
            // At speed 20 and dt = 0.02 the reach is 0.4 * 1.5 + 0.5 = 1.1. The constant part
            // still finds triangles around a body at rest.
            float reach = ((Vector3)jb.Velocity).Length() * dt * 1.5f + 0.5f;
            var list = rb.colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c.simShape == null) continue;
                var lo = c.boxMin - new Vector3(reach);
                var hi = c.boxMax + new Vector3(reach);
                int layer = c.gameObject.layer;
                for (int m = 0; m < meshes.Count; m++)
                {
                    var mesh = meshes[m];
                    if (mesh.ownBody == null || mesh.isEmpty) continue;
                    if (mesh.boxMax.X < lo.X || mesh.boxMin.X > hi.X || mesh.boxMax.Y < lo.Y || mesh.boxMin.Y > hi.Y || mesh.boxMax.Z < lo.Z || mesh.boxMin.Z > hi.Z) continue;
                    if (Physics.GetIgnoreLayerCollision(layer, mesh.gameObject.layer)) continue;
                    ToMeshSpace(mesh, lo, hi, out var llo, out var lhi);
                    var feeder = new TriangleFeeder { mesh = mesh, stamp = s };
                    mesh.tree!.Any(llo, lhi, ref feeder);
                }
            }
        }
        for (int m = 0; m < meshes.Count; m++)
        {
            var mesh = meshes[m];
            if (mesh.live.Count == 0) continue;
            // Keys are collected first so that live does not change while it is enumerated. A
            // triangle last stamped at 100 stays through 125 and goes at 126, so a short absence
            // does not cost a removal and a new shape.
            mesh.expired.Clear();
            foreach (var kv in mesh.live)
                if (s - kv.Value.neededStamp > KeepTriangleSteps) mesh.expired.Add(kv.Key);
            foreach (int t in mesh.expired)
            {
                mesh.ownBody!.RemoveShape(mesh.live[t], MassInertiaUpdateMode.Preserve);
                mesh.live.Remove(t);
            }
        }
    }

    /// <summary>A world box as a box in the mesh's own (unrotated, untranslated) frame.</summary>
    internal static void ToMeshSpace(MeshCollider mesh, Vector3 lo, Vector3 hi, out Vector3 min, out Vector3 max)
    {
        var t = mesh.transform;
        var p = t.position;
        var r = t.rotation;
        if (r == Quaternion.Identity)
        {
            min = lo - p;
            max = hi - p;
            return;
        }
        // A turned box no longer lines up with the mesh's axes, so its eight corners are enclosed
        // in a new box, which may be larger. The bits of i pick the corner: 5 takes hi.X, lo.Y and
        // hi.Z.
        var inv = Quaternion.Conjugate(r);
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
            var l = Vector3.Transform(corner - p, inv);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
    }
}

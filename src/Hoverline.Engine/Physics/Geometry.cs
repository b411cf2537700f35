/*
 * Decides whether two shapes touch and where a collider comes nearest to a point, taking a cheap
 * test where the pair allows one. Overlap hands a support shape and its pose to ShapeOverlaps,
 * which sends meshes to MeshOverlap, sphere pairings to a nearest-point distance test and the rest
 * to Jitter's narrow phase. For a mesh, the query shape is moved into the mesh's frame and
 * MeshVisitor tests the triangles that the tree offers.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hoverline.Engine.Physics;

/// <summary>Exact overlap and distance tests between colliders and query shapes.</summary>
internal static class Geometry
{
    /// <summary>A triangle as a support map for the overlap tests.</summary>
    internal struct TriangleSupport : ISupportMappable
    {
        public JVector a, b, c;

        public readonly void SupportMap(in JVector direction, out JVector result)
        {
            // Only the order of the three dots counts, so the direction need not be unit length.
            // On a tie a wins over b, and b over c.
            float da = JVector.Dot(a, direction), db = JVector.Dot(b, direction), dc = JVector.Dot(c, direction);
            result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
        }

        public readonly void GetCenter(out JVector point) => point = (a + b + c) * (1f / 3f);
    }

    struct MeshVisitor : ITriangleVisitor
    {
        public RigidBodyShape shape;
        public JQuaternion rotation;
        public JVector position;
        public float sphereRadius;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            // A negative radius marks a shape that is not a sphere. The position, like the
            // triangle, is in the mesh's frame.
            if (sphereRadius >= 0)
            {
                var q = ClosestPointOnTriangle(position, a, b, c);
                return Vector3.DistanceSquared(q, position) <= sphereRadius * sphereRadius;
            }
            var tri = new TriangleSupport { a = a, b = b, c = c };
            return NarrowPhase.Overlap(tri, shape, JQuaternion.Identity, rotation, JVector.Zero, position);
        }
    }

    static float SphereRadius(RigidBodyShape s) => s is SphereShape sp ? sp.Radius : -1f;

    /// <summary>True when the two colliders touch or overlap (two meshes never do).</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        if (a.isEmpty || b.isEmpty) return false;
        if (a is MeshCollider ma)
        {
            if (b is MeshCollider) return false;
            b.GetPose(out var pb, out var rb);
            return MeshOverlap(ma, b.support!, pb, rb);
        }
        a.GetPose(out var pa, out var ra);
        return ShapeOverlaps(a.support!, pa, ra, b);
    }

    /// <summary>True when a shape at a world pose overlaps the collider.</summary>
    public static bool ShapeOverlaps(RigidBodyShape shape, Vector3 position, Quaternion rotation, Collider c)
    {
        if (c.isEmpty) return false;
        // Meshes must leave here, since their BuildSupport returns null and the code below needs a
        // support shape.
        if (c is MeshCollider m) return MeshOverlap(m, shape, position, rotation);
        float r1 = SphereRadius(shape);
        if (r1 >= 0)
        {
            // A sphere against a primitive: the primitive's nearest point decides, exactly and cheaply.
            var q = ClosestPoint(c, position, out bool inside);
            return inside || Vector3.DistanceSquared(q, position) <= r1 * r1;
        }
        c.GetPose(out var pc, out var rc);
        var other = c.support!;
        float r2 = SphereRadius(other);
        // The mirrored case: the collider is the sphere, so its centre pc is measured against the
        // query box.
        if (r2 >= 0 && shape is BoxShape box)
        {
            var q = ClosestPointOnBox(box, position, rotation, pc, out bool inside);
            return inside || Vector3.DistanceSquared(q, pc) <= r2 * r2;
        }
        return Convex(shape, position, rotation, other, pc, rc);
    }

    // Kept apart so the cheap paths above do not pay for this generic call's set-up.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool Convex(RigidBodyShape a, Vector3 pa, Quaternion ra, RigidBodyShape b, Vector3 pb, Quaternion rb)
    {
        JQuaternion ja = ra, jb = rb;
        JVector va = pa, vb = pb;
        return NarrowPhase.Overlap(a, b, ja, jb, va, vb);
    }

    static bool MeshOverlap(MeshCollider m, RigidBodyShape shape, Vector3 position, Quaternion rotation)
    {
        var tree = m.tree;
        if (tree == null) return false;
        var t = m.transform;
        // The tree's vertices already include the scale, so only translation and rotation are
        // undone. The conjugate stands in for the inverse, which holds for unit quaternions.
        var inv = Quaternion.Conjugate(t.rotation);
        var lp = Vector3.Transform(position - t.position, inv);
        var lr = Quaternion.Normalize(inv * rotation);
        JQuaternion jr = lr;
        JVector jp = lp;
        shape.CalculateBoundingBox(jr, jp, out var box);
        var v = new MeshVisitor { shape = shape, rotation = jr, position = jp, sphereRadius = SphereRadius(shape) };
        return tree.Any(box.Min, box.Max, ref v);
    }

    static Vector3 ClosestPointOnBox(BoxShape box, Vector3 position, Quaternion rotation, Vector3 p, out bool inside)
    {
        inside = false;
        var half = (Vector3)box.Size * 0.5f;
        var local = Vector3.Transform(p - position, Quaternion.Conjugate(rotation));
        var cl = Vector3.Clamp(local, -half, half);
        // Clamping leaves a point in or on the box unchanged, so exact equality is the inside
        // test, and p is returned as given, without rounding from a turn there and back.
        if (cl == local) { inside = true; return p; }
        return position + Vector3.Transform(cl, rotation);
    }

    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // The regions are tried in turn: corner a, corner b, edge ab, corner c, edge ac, edge bc,
        // then the face. Later tests rely on the earlier ones having failed, so the order matters.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // With a = (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,-1,0), d1 = 4, d3 = -12 and vc =
        // -64, so p lies beyond edge ab and the result is a + ab * 4/16 = (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // For the same triangle and p = (1,1,5), va, vb and vc are 128, 64 and 64; divided by
        // their sum they weight the corners and give (1,1,0).
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Nearest point of the collider's surface or volume to <paramref name="p"/>.</summary>
    public static Vector3 ClosestPoint(Collider c, Vector3 p, out bool inside)
    {
        inside = false;
        switch (c)
        {
            case SphereCollider s:
            {
                c.GetPose(out var centre, out _);
                float r = s.WorldRadius(c.AbsScale());
                var d = p - centre;
                float len = d.Length();
                // Returning here also keeps the division below from meeting a zero length when p
                // is the centre.
                if (len <= r) { inside = true; return p; }
                return centre + d * (r / len);
            }
            case BoxCollider b:
            {
                c.GetPose(out var centre, out var rot);
                var half = Vector3.Abs(b.size) * c.AbsScale() * 0.5f;
                var local = Vector3.Transform(p - centre, Quaternion.Conjugate(rot));
                var cl = Vector3.Clamp(local, -half, half);
                if (cl == local) { inside = true; return p; }
                return centre + Vector3.Transform(cl, rot);
            }
            case CapsuleCollider k:
            {
                c.GetPose(out var centre, out var rot);
                var scale = c.AbsScale();
                int dir = k.direction;
                float axisScale = dir == 0 ? scale.X : dir == 1 ? scale.Y : scale.Z;
                // The larger of the two cross-axis scales is used, so the section stays round
                // under uneven scale.
                float radial = dir == 0 ? MathF.Max(scale.Y, scale.Z) : dir == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
                float r = k.radius * radial;
                // The height includes both caps, so half reaches from the centre to a cap's
                // centre: height 2 and radius 0.5 at scale 1 give 0.5. A capsule shorter than its
                // diameter gets 0 and acts as a sphere.
                float half = MathF.Max(k.height * axisScale * 0.5f - r, 0f);
                var axis = Vector3.Transform(dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ, rot);
                float t = Math.Clamp(Vector3.Dot(p - centre, axis), -half, half);
                var onAxis = centre + axis * t;
                var d = p - onAxis;
                float len = d.Length();
                if (len <= r) { inside = true; return p; }
                return onAxis + d * (r / len);
            }
            default:
            {
                // Other colliders, meshes included, are answered from their world box, so inside
                // means within that box. ShapeOverlaps sends meshes elsewhere before it would call
                // this.
                c.ComputeBox(out var lo, out var hi);
                var q = Vector3.Clamp(p, lo, hi);
                inside = q == p;
                return q;
            }
        }
    }
}

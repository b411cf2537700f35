/*
 * Answers ray casts, sphere casts and overlap tests against the colliders registered in this
 * world. A cast normalises its direction in Prepare, calls SyncForQuery, then asks up to three
 * sources in turn: Jitter's tree for solid primitives, the meshes list for triangle meshes, and
 * the triggers list for primitive triggers, which have no shape in that tree. Single-hit casts
 * carry the nearest distance from one source to the next so that later tests are cut short.
 * Overlap tests instead walk the whole collider list in Collect. The mask, the ray being
 * collected, the result lists and the query shapes are shared fields, so queries must not run at
 * the same time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hoverline.Engine.Physics;

/// <summary>Scene queries. Buffers are reused, so results are only valid until the next query.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Layer mask read by the two pre-filters. The filter delegates receive only a proxy, so each
    /// cast has to set this before it calls the tree, or the mask of the previous query would still
    /// apply.
    /// </summary>
    int queryMask;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.RayCastFilterPost rayCollect;
    readonly DynamicTree.RayCastFilterPost rayOutside = RayOutside;
    readonly List<RaycastHit> hitBuffer = new();
    readonly List<Collider> overlapBuffer = new();
    /// <summary>
    /// Ray of the RaycastAll in progress. RayCollect is given only a distance and a normal, and
    /// needs these to work out the hit point.
    /// </summary>
    Vector3 collectOrigin, collectDirection;
    SphereShape? querySphere;
    BoxShape? queryBox;

    // Meshes are ray cast by their own exact trees; the Jitter tree only answers for primitives.
    bool RayPre(IDynamicTreeProxy proxy) => proxy is OwnedShape s && InMask(s.owner, queryMask);

    bool SweepPre(IDynamicTreeProxy proxy) => proxy is OwnedShape s && InMask(s.owner, queryMask);

    // A ray that starts inside a collider does not see that collider.
    static bool RayOutside(DynamicTree.RayCastResult r) => r.Lambda > InsideEpsilon;

    /// <summary>
    /// Distances are in world units because cast directions are unit length. A hit at or below this
    /// distance counts as starting inside the collider.
    /// </summary>
    const float InsideEpsilon = 1e-6f;

    /// <summary>
    /// Post-filter used to gather hits rather than to choose one. It returns false on both paths,
    /// so the tree accepts no hit, does not shorten the ray, and goes on to offer the shapes
    /// further along.
    /// </summary>
    bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (r.Lambda <= InsideEpsilon) return false;
        var c = ((IOwnedShape)r.Entity!).owner;
        AddUnique(new RaycastHit
        {
            collider = c,
            distance = r.Lambda,
            point = collectOrigin + collectDirection * r.Lambda,
            normal = SafeNormal(r.Normal),
            triangleIndex = -1,
        });
        return false;
    }

    /// <summary>
    /// Bit n of the mask stands for layer n: with mask 8, layer 3 gives (8 &gt;&gt; 3) &amp; 1 = 1
    /// and passes, while layer 2 gives 2 &amp; 1 = 0 and is left out.
    /// </summary>
    static bool InMask(Collider c, int mask) => ((mask >> c.gameObject.layer) & 1) != 0;

    /// <summary>
    /// Falls back to straight up when the length is too small to divide by, so callers get a usable
    /// unit vector instead of NaN.
    /// </summary>
    static Vector3 SafeNormal(Vector3 n)
    {
        float l = n.Length();
        return l > 1e-12f ? n / l : Vector3.UnitY;
    }

    /// <summary>
    /// Scales the direction to unit length, which is what lets the casts report lambda as a
    /// distance: (0, 0, 5) becomes (0, 0, 1). The comparisons are written negated so that NaN fails
    /// them too. An infinite maxDistance is accepted, but a zero, overflowing or non-finite
    /// direction is not.
    /// </summary>
    static bool Prepare(ref Vector3 direction, Vector3 origin, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z) || !(maxDistance >= 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// Finds the nearest hit by letting best shrink from source to source; a later source can only
    /// replace the hit if it lies within the current best. On a miss, hit has no collider and a
    /// triangleIndex of -1.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        // Zero is a valid triangle number, so the default value would read as a hit on the first
        // triangle.
        hit.triangleIndex = -1;
        if (disposed || !Prepare(ref direction, origin, maxDistance)) return false;
        SyncForQuery();
        float best = maxDistance;
        bool found = false;
        queryMask = mask;
        // The tree is given a finite limit; best itself may stay infinite for the tests that
        // follow.
        float maxLambda = float.IsFinite(best) ? best : float.MaxValue;
        if (jw.DynamicTree.RayCast(origin, direction, maxLambda, rayPre, rayOutside, out var proxy, out var n, out float lambda) && lambda <= best)
        {
            best = lambda;
            found = true;
            hit.collider = ((IOwnedShape)proxy!).owner;
            hit.distance = lambda;
            hit.point = origin + direction * lambda;
            hit.normal = SafeNormal(n);
        }
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            // Trigger meshes are in this list as well, so the trigger flag has to be checked here.
            if (m.isEmpty || !InMask(m, mask) || (m.isTrigger && !hitTriggers)) continue;
            if (!RayMeetsBox(m.boxMin, m.boxMax, origin, direction, best)) continue;
            if (MeshRay(m, origin, direction, best, out var mh))
            {
                best = mh.distance;
                hit = mh;
                found = true;
            }
        }
        if (hitTriggers)
            for (int i = 0; i < triggers.Count; i++)
            {
                var t = triggers[i];
                // Mesh triggers were already tested in the loop above, which covers solid and
                // trigger meshes alike.
                if (t.isEmpty || t is MeshCollider || !InMask(t, mask)) continue;
                // A trigger on a body moves with that body, so its box is brought up to date
                // before it is used to reject the ray.
                if (t.body != null) t.UpdateBox();
                if (!RayMeetsBox(t.boxMin, t.boxMax, origin, direction, best)) continue;
                if (ShapeRay(t, origin, direction, best, out var th))
                {
                    best = th.distance;
                    hit = th;
                    found = true;
                }
            }
        return found;
    }

    /// <summary>
    /// Returns one hit per collider, sorted from near to far, in the shared buffer. Unlike Raycast,
    /// every source is searched to the full maxDistance, since a near hit must not hide the ones
    /// behind it.
    /// </summary>
    internal List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool hitTriggers)
    {
        hitBuffer.Clear();
        if (disposed || !Prepare(ref direction, origin, maxDistance)) return hitBuffer;
        SyncForQuery();
        queryMask = mask;
        collectOrigin = origin;
        collectDirection = direction;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        // The outputs are dropped because RayCollect has already put its hits into hitBuffer by
        // the time the call returns.
        jw.DynamicTree.RayCast(origin, direction, maxLambda, rayPre, rayCollect, out _, out _, out _);
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.isEmpty || !InMask(m, mask) || (m.isTrigger && !hitTriggers)) continue;
            if (!RayMeetsBox(m.boxMin, m.boxMax, origin, direction, maxDistance)) continue;
            if (MeshRay(m, origin, direction, maxDistance, out var mh)) AddUnique(mh);
        }
        if (hitTriggers)
            for (int i = 0; i < triggers.Count; i++)
            {
                var t = triggers[i];
                if (t.isEmpty || t is MeshCollider || !InMask(t, mask)) continue;
                if (t.body != null) t.UpdateBox();
                if (!RayMeetsBox(t.boxMin, t.boxMax, origin, direction, maxDistance)) continue;
                if (ShapeRay(t, origin, direction, maxDistance, out var th)) AddUnique(th);
            }
        // AddUnique keeps no order, so sorting waits until all sources have reported. List.Sort is
        // not stable: hits at equal distance may come out in either order.
        hitBuffer.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hitBuffer;
    }

    /// <summary>
    /// Scans linearly, so the cost grows with the number of colliders hit. If a collider is in the
    /// buffer at distance 4 and comes again at 2.5, its entry is overwritten in place; at 6 the new
    /// hit is dropped.
    /// </summary>
    void AddUnique(RaycastHit h)
    {
        // One hit per collider, the nearest.
        for (int i = 0; i < hitBuffer.Count; i++)
            if (hitBuffer[i].collider == h.collider)
            {
                if (h.distance < hitBuffer[i].distance) hitBuffer[i] = h;
                return;
            }
        hitBuffer.Add(h);
    }

    static bool RayMeetsBox(Vector3 min, Vector3 max, Vector3 o, Vector3 d, float maxT)
    {
        // A little slack so rays grazing a bounding box still reach the exact test.
        var pad = new Vector3(1e-3f);
        return RaySpan(min - pad, max + pad, o, d, maxT, out _, out _);
    }

    /// <summary>
    /// Moves the ray into mesh space, asks the mesh's own tree, and turns the result back. Only
    /// position and rotation are undone, because the scale is already built into the geometry, so a
    /// distance in mesh space is also a world distance. The caller must skip empty meshes, as the
    /// tree is used without a null check.
    /// </summary>
    static bool MeshRay(MeshCollider m, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var tree = m.tree!;
        var t = m.transform;
        var pos = t.position;
        var rot = t.rotation;
        var inv = Quaternion.Conjugate(rot);
        var o = new Double3(origin);
        var d = new Double3(direction);
        // The float direction is unit length only to about seven digits. Normalising again in
        // double keeps that error from growing with distance.
        d = d * (1.0 / d.Length());
        // Unrotated meshes skip both rotations, which saves work and avoids their rounding.
        bool turned = rot != Quaternion.Identity;
        var lo = turned ? Double3.Rotate(o - new Double3(pos), inv) : o - new Double3(pos);
        var ld = turned ? Double3.Rotate(d, inv) : d;
        double max = float.IsFinite(maxDistance) ? maxDistance : double.MaxValue;
        if (!tree.Raycast(lo, ld, max, out double dist, out int tri, out var ln)) return false;
        hit.collider = m;
        hit.distance = (float)dist;
        hit.point = (o + d * dist).ToVector3();
        hit.normal = Vector3.Normalize((turned ? Double3.Rotate(ln, rot) : ln).ToVector3());
        hit.triangleIndex = tri;
        return true;
    }

    /// <summary>
    /// Tests a single primitive by its support shape. Callers pass only non-empty colliders that
    /// are not meshes, since the support of a mesh collider is null.
    /// </summary>
    static bool ShapeRay(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        c.GetPose(out var p, out var r);
        JQuaternion jr = r;
        JVector jp = p, jo = origin, jd = direction;
        if (!NarrowPhase.RayCast(c.support!, jr, jp, jo, jd, out float lambda, out var n)) return false;
        // The narrow phase call takes no length limit, so the range is applied afterwards,
        // together with the same rule for rays that start inside.
        if (lambda > maxDistance || lambda <= InsideEpsilon) return false;
        hit.collider = c;
        hit.distance = lambda;
        hit.point = origin + direction * lambda;
        hit.normal = SafeNormal(n);
        hit.triangleIndex = -1;
        return true;
    }

    /// <summary>
    /// Works like Raycast, with a moving sphere: lambda is how far the centre travels before
    /// contact, while the hit point lies on the surface touched. Sources are tried in the same
    /// order and share best.
    /// </summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        hit.triangleIndex = -1;
        if (disposed || !Prepare(ref direction, origin, maxDistance)) return false;
        // Zero, negative and NaN radii all become a plain ray. The direction is unit length by
        // now, so preparing it a second time does no harm.
        if (!(radius > 0)) return Raycast(origin, direction, maxDistance, mask, hitTriggers, out hit);
        SyncForQuery();
        queryMask = mask;
        float best = maxDistance;
        bool found = false;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        JVector jo = origin, jd = direction;
        if (jw.DynamicTree.SweepCastSphere(radius, jo, jd, maxLambda, sweepPre, null, out var proxy, out _, out var pointB, out var n, out float lambda) && lambda <= best)
        {
            best = lambda;
            found = true;
            hit.collider = ((IOwnedShape)proxy!).owner;
            hit.distance = lambda;
            hit.point = pointB;
            // The sweep's normal points from the sphere into the surface; ours faces the caster.
            hit.normal = -SafeNormal(n);
        }
        var sphere = querySphere ??= new SphereShape(1f);
        // The shape is kept between queries, so its radius must be set before the mesh and trigger
        // sweeps use it.
        sphere.Radius = radius;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.isEmpty || !InMask(m, mask) || (m.isTrigger && !hitTriggers)) continue;
            // Growing the box by the radius lets the centre be treated as a ray. For a box from x
            // = 10 to 12, radius 0.5 and a cast from x = 0 along +X, the centre can only touch
            // between t0 = 9.5 and t1 = 12.5.
            if (!RaySpan(m.boxMin - new Vector3(radius), m.boxMax + new Vector3(radius), origin, direction, best, out float t0, out float t1)) continue;
            var from = origin + direction * t0;
            var to = origin + direction * t1;
            // Bounds just the stretch from t0 to t1, padded by the radius, so that a long cast
            // does not visit triangles far from the mesh's own box.
            ToMeshSpace(m, Vector3.Min(from, to) - new Vector3(radius), Vector3.Max(from, to) + new Vector3(radius), out var lo, out var hi);
            var tr = m.transform;
            var inv = Quaternion.Conjugate(tr.rotation);
            var sweeper = new MeshSweep
            {
                sphere = sphere,
                origin = Vector3.Transform(origin - tr.position, inv),
                direction = Vector3.Transform(direction, inv),
                best = best,
                triangle = -1,
            };
            // Passed by ref because the visitor leaves its result in its own fields.
            m.tree!.Any(lo, hi, ref sweeper);
            // Still -1 when no triangle was closer than the best hit found before this mesh.
            if (sweeper.triangle < 0) continue;
            best = sweeper.best;
            found = true;
            hit.collider = m;
            hit.distance = sweeper.best;
            hit.point = tr.position + Vector3.Transform(sweeper.point, tr.rotation);
            hit.normal = Vector3.Transform(sweeper.normal, tr.rotation);
            hit.triangleIndex = sweeper.triangle;
        }
        if (hitTriggers)
            for (int i = 0; i < triggers.Count; i++)
            {
                var t = triggers[i];
                if (t.isEmpty || t is MeshCollider || !InMask(t, mask)) continue;
                if (t.body != null) t.UpdateBox();
                if (!RaySpan(t.boxMin - new Vector3(radius), t.boxMax + new Vector3(radius), origin, direction, best, out _, out _)) continue;
                t.GetPose(out var tp, out var trot);
                JQuaternion qa = JQuaternion.Identity, qb = trot;
                // The trigger stands still and the sphere moves by a unit direction, so the time
                // of impact tl is the distance travelled.
                JVector pa = origin, pb = tp, sa = direction, sb = JVector.Zero;
                if (!NarrowPhase.Sweep(sphere, t.support!, qa, qb, pa, pb, sa, sb, out _, out var cp, out var cn, out float tl)) continue;
                if (tl < 0 || tl > best) continue;
                best = tl;
                found = true;
                hit.collider = t;
                hit.distance = tl;
                hit.point = cp;
                hit.normal = -SafeNormal(cn);
                hit.triangleIndex = -1;
            }
        return found;
    }

    /// <summary>Sweeps the query sphere against the front faces of a mesh's triangles (mesh space).</summary>
    struct MeshSweep : ITriangleVisitor
    {
        public SphereShape sphere;
        public Vector3 origin, direction;
        /// <summary>
        /// Starts as the caller's nearest distance and shrinks with each accepted triangle.
        /// </summary>
        public float best;
        public int triangle;
        public Vector3 point, normal;

        /// <summary>
        /// Returns false on every path, even after a hit, because a later triangle may be nearer.
        /// The nearest one is kept in the fields.
        /// </summary>
        public bool Visit(int tri, Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            // The cross product gives the face normal from the winding. For a = (0,0,0), b =
            // (0,0,1), c = (1,0,0) it is (0,1,0), so a downward sweep is tested and an upward one
            // is skipped. Triangles with almost no area have no reliable normal and are skipped
            // too.
            if (Vector3.Dot(n, direction) >= 0 || n.LengthSquared() < 1e-20f) return false;
            var support = new Geometry.TriangleSupport { a = a, b = b, c = c };
            JQuaternion q = JQuaternion.Identity;
            JVector pa = origin, pb = JVector.Zero, sa = direction, sb = JVector.Zero;
            if (!NarrowPhase.Sweep(sphere, support, q, q, pa, pb, sa, sb, out _, out var hitPoint, out _, out float t)) return false;
            if (t < 0 || t >= best) return false;
            best = t;
            triangle = tri;
            point = hitPoint;
            // Takes the normal of the face, not of the contact, so a hit on an edge or corner
            // still reports the triangle's own direction.
            normal = Vector3.Normalize(n);
            return false;
        }
    }

    /// <summary>Part of the ray inside a box, clipped to [0, maxT].</summary>
    static bool RaySpan(Vector3 min, Vector3 max, Vector3 o, Vector3 d, float maxT, out float enter, out float exit)
    {
        // Narrows the interval one axis at a time. Because it starts at 0, a ray that begins
        // inside the box gets enter = 0. With a box from x = 2 to 5, a ray from x = 0 along +X and
        // maxT = 4, enter becomes 2 and exit stays 4.
        enter = 0f;
        exit = float.IsFinite(maxT) ? maxT : float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oo = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float dd = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // Parallel to this pair of faces, the ray is either between them all the way or
            // misses; dividing by dd would give infinities or NaN.
            if (MathF.Abs(dd) < 1e-12f)
            {
                if (oo < lo || oo > hi) return false;
                continue;
            }
            float inv = 1f / dd;
            float t1 = (lo - oo) * inv, t2 = (hi - oo) * inv;
            // A negative direction meets the far face first, so the two are put in order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the colliders the sphere touches, in the shared buffer. A negative or NaN radius
    /// gives an empty list; zero is allowed and tests a tiny sphere, since the shape is kept at a
    /// radius of at least 1e-5.
    /// </summary>
    internal List<Collider> OverlapSphere(Vector3 centre, float radius, int mask, bool hitTriggers)
    {
        overlapBuffer.Clear();
        if (disposed || !(radius >= 0)) return overlapBuffer;
        SyncForQuery();
        var shape = querySphere ??= new SphereShape(1f);
        shape.Radius = MathF.Max(radius, 1e-5f);
        var r = new Vector3(radius);
        Collect(shape, centre, Quaternion.Identity, centre - r, centre + r, mask, hitTriggers);
        return overlapBuffer;
    }

    internal List<Collider> OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion orientation, int mask, bool hitTriggers)
    {
        overlapBuffer.Clear();
        if (disposed) return overlapBuffer;
        SyncForQuery();
        // Negative half extents count as positive and flat sides get a minimal thickness: (1, -2,
        // 0) becomes a size of (2, 4, 0.00001).
        var size = Vector3.Max(Vector3.Abs(halfExtents) * 2f, new Vector3(1e-5f));
        var shape = queryBox ??= new BoxShape(1f);
        shape.Size = size;
        JQuaternion jr = orientation;
        JVector jp = centre;
        // Takes the axis-aligned bounds of the turned box, which the cheap rejection in Collect
        // needs.
        shape.CalculateBoundingBox(jr, jp, out var box);
        Collect(shape, centre, orientation, box.Min, box.Max, mask, hitTriggers);
        return overlapBuffer;
    }

    /// <summary>
    /// Goes through solid, mesh and trigger colliders in one list: filter first, then compare
    /// boxes, then run the exact shape test on what is left. Results are added to overlapBuffer,
    /// which the caller has cleared.
    /// </summary>
    void Collect(RigidBodyShape shape, Vector3 centre, Quaternion rotation, Vector3 min, Vector3 max, int mask, bool hitTriggers)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.isEmpty || !InMask(c, mask) || (c.isTrigger && !hitTriggers)) continue;
            if (c.isTrigger && c.body != null) c.UpdateBox();
            // Rejects only on a real gap along some axis; boxes that merely touch go on to the
            // exact test.
            if (c.boxMax.X < min.X || c.boxMin.X > max.X || c.boxMax.Y < min.Y || c.boxMin.Y > max.Y || c.boxMax.Z < min.Z || c.boxMin.Z > max.Z) continue;
            if (Geometry.ShapeOverlaps(shape, centre, rotation, c)) overlapBuffer.Add(c);
        }
    }
}

using System.Numerics;
using Hoverline.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Hoverline.Engine.Physics;

/// <summary>
/// The simulation behind a world's rigid bodies and colliders: Jitter for the dynamics and solid
/// contacts, our own exact tests for triggers, mesh ray casts and overlap queries.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal readonly JWorld jw;
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Collider> triggers = new();
    internal readonly List<MeshCollider> meshes = new();

    readonly Dictionary<long, TriggerPair> triggerPairs = new();
    readonly Dictionary<long, ContactPair> contactPairs = new();
    readonly List<long> staleKeys = new();
    readonly List<Arbiter> arbiterScratch = new();
    readonly List<PendingEvent> events = new();
    readonly List<PendingEvent> dispatching = new();
    readonly Stack<Component[]> recipientPool = new();
    int stamp;
    long lastSyncFrame = -1;
    bool disposed;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        rayPre = RayPre;
        sweepPre = SweepPre;
        rayCollect = RayCollect;
        jw = new JWorld
        {
            BroadPhaseFilter = new LayerFilter(),
            NarrowPhaseFilter = new ContactFilter(),
            // Two substeps keep stacked and resting bodies calm at the 50 Hz step for little cost.
            SubstepCount = 2,
            SolverIterations = (8, 4),
        };
    }

    internal World world { get; }

    /// <summary>Physics steps run so far.</summary>
    public int stepCount { get; private set; }

    sealed class TriggerPair(Collider a, Collider b)
    {
        public readonly Collider a = a, b = b;
        public int stamp;
        public bool alive = true;
    }

    sealed class ContactPair(Collider a, Collider b)
    {
        public readonly Collider a = a, b = b;
        public int stamp;
        public bool entered, alive = true;
        public readonly Collision forA = new() { collider = b };
        public readonly Collision forB = new() { collider = a };
        public ContactPoint[] scratch = new ContactPoint[4];
        public int count;
        public Vector3 impulse;
        public Vector3 relativeVelocity;
    }

    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    readonly record struct PendingEvent(EventKind kind, object pair);

    static long Key(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    // ---- Registration ----

    internal void Add(Collider c)
    {
        if (disposed || c.world != null) return;
        c.world = this;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        if (c.isTrigger) triggers.Add(c);
        if (c is MeshCollider m) meshes.Add(m);
        Attach(c);
        c.seenVersion = c.transform.version;
    }

    internal void Remove(Collider c)
    {
        if (c.world != this) return;
        if (disposed)
        {
            c.world = null;
            c.listIndex = -1;
            return;
        }
        ReportRemoval(c);
        Detach(c);
        int i = c.listIndex;
        var last = colliders[^1];
        colliders[i] = last;
        last.listIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        triggers.Remove(c);
        if (c is MeshCollider m) meshes.Remove(m);
        c.listIndex = -1;
        c.world = null;
        DispatchEvents();
    }

    /// <summary>A collider's shape, size or trigger flag changed: rebuild it and settle its overlaps now.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.world != this) return;
        bool wasTrigger = triggers.Contains(c);
        if (wasTrigger != c.isTrigger)
        {
            // Switching between trigger and solid ends whatever the collider was touching.
            ReportRemoval(c);
            if (c.isTrigger) triggers.Add(c);
            else triggers.Remove(c);
        }
        Detach(c);
        Attach(c);
        c.seenVersion = c.transform.version;
        // Resting bodies would not notice the new shape until something else woke them.
        WakeBodiesNear(c);
        RefreshTriggerPairs(c);
        DispatchEvents();
    }

    internal void Add(Rigidbody rb)
    {
        if (disposed || rb.world != null) return;
        rb.world = this;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
        var jb = jw.CreateRigidBody();
        rb.jb = jb;
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.useGravity;
        jb.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        jb.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        // Colliders already in the simulation below this body now move with it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.world != this || c.isMesh || FindBody(c) != rb) continue;
            Detach(c);
            c.body = rb;
            rb.colliders.Add(c);
            c.support = c.BuildSupport(c.builtScale = c.AbsScale());
        }
        RebuildBody(rb);
        if (!rb.isKinematic)
        {
            jb.Velocity = rb.storedVelocity;
            jb.AngularVelocity = rb.storedAngularVelocity;
        }
        rb.writtenVersion = rb.transform.version;
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.world != this) return;
        if (disposed)
        {
            rb.world = null;
            rb.jb = null;
            rb.listIndex = -1;
            return;
        }
        var jb = rb.jb!;
        rb.StoreState(jb.Velocity, jb.AngularVelocity);
        var list = rb.colliders.ToArray();
        rb.colliders.Clear();
        jw.Remove(jb);
        rb.jb = null;
        int i = rb.listIndex;
        var last = bodies[^1];
        bodies[i] = last;
        last.listIndex = i;
        bodies.RemoveAt(bodies.Count - 1);
        rb.listIndex = -1;
        rb.world = null;
        rb.accForce = rb.accTorque = Vector3.Zero;
        rb.hasMoveTarget = rb.hasRotateTarget = false;
        foreach (var c in list)
        {
            c.simShape = null;
            c.body = null;
            // Colliders that stay behind become static (or join a body further up).
            if (c.world == this) Attach(c);
        }
    }

    static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            foreach (var comp in t.gameObject.Components)
                if (comp is Rigidbody rb && rb.jb != null && !rb.IsDestroyed) return rb;
        return null;
    }

    void Attach(Collider c)
    {
        var scale = c.builtScale = c.AbsScale();
        var t = c.transform;
        if (c is MeshCollider m)
        {
            m.BuildGeometry(scale);
            m.live.Clear();
            c.support = null;
            c.body = null;
            if (!m.isEmpty && !c.isTrigger) NewStaticBody(c, t.position, t.rotation);
            c.UpdateBox();
            return;
        }
        c.support = c.BuildSupport(scale);
        var rb = FindBody(c);
        c.body = rb;
        if (rb != null)
        {
            rb.colliders.Add(c);
            if (!c.isTrigger && c.support != null) RebuildBody(rb);
        }
        else if (!c.isTrigger && c.support != null)
        {
            var sb = NewStaticBody(c, t.position, t.rotation);
            c.simShape = new OwnedShape(c, c.support, c.localCenter * scale, JMatrix.Identity);
            sb.AddShape(c.simShape, MassInertiaUpdateMode.Preserve);
        }
        c.UpdateBox();
    }

    RigidBody NewStaticBody(Collider c, Vector3 position, Quaternion rotation)
    {
        var sb = jw.CreateRigidBody();
        sb.MotionType = MotionType.Static;
        sb.Tag = c;
        sb.Position = position;
        sb.Orientation = rotation;
        c.ownBody = sb;
        return sb;
    }

    void Detach(Collider c)
    {
        if (c.ownBody != null)
        {
            jw.Remove(c.ownBody);
            c.ownBody = null;
        }
        if (c is MeshCollider m) m.live.Clear();
        var rb = c.body;
        if (rb != null)
        {
            rb.colliders.Remove(c);
            if (c.simShape != null && rb.jb != null)
            {
                rb.jb.RemoveShape(c.simShape, MassInertiaUpdateMode.Preserve);
                c.simShape = null;
                RebuildBody(rb);
            }
        }
        c.simShape = null;
        c.body = null;
    }

    /// <summary>Lays the body's solid colliders out around its centre of mass and refreshes its mass.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        var jb = rb.jb;
        if (jb == null) return;
        foreach (var c in rb.colliders)
            if (c.simShape != null)
            {
                jb.RemoveShape(c.simShape, MassInertiaUpdateMode.Preserve);
                c.simShape = null;
            }
        var t = rb.transform;
        var origin = t.position;
        var rot = t.rotation;
        var inv = Quaternion.Conjugate(rot);
        float total = 0;
        var weighted = Vector3.Zero;
        foreach (var c in rb.colliders)
        {
            if (c.isTrigger || c.support == null) continue;
            c.GetPose(out var p, out var r);
            c.bodyOffset = Vector3.Transform(p - origin, inv);
            c.bodyRotation = Quaternion.Normalize(inv * r);
            c.support.CalculateMassInertia(out _, out _, out float m);
            m = MathF.Max(m, 1e-9f);
            total += m;
            weighted += c.bodyOffset * m;
        }
        if (!rb.centerOfMassSet) rb.SetComputedCenterOfMass(total > 0 ? weighted / total : Vector3.Zero);
        var com = rb.centerOfMass;
        foreach (var c in rb.colliders)
        {
            if (c.isTrigger || c.support == null) continue;
            var shape = new OwnedShape(c, c.support, c.bodyOffset - com, JMatrix.CreateFromQuaternion(c.bodyRotation));
            c.simShape = shape;
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        UpdateMass(rb);
        jb.Position = origin + Vector3.Transform(com, rot);
        jb.Orientation = rot;
    }

    internal void UpdateMass(Rigidbody rb)
    {
        var jb = rb.jb;
        if (jb == null) return;
        if (jb.Shapes.Count > 0) jb.SetMassInertia(rb.mass);
        else
        {
            // No solid shape: inertia of a unit cube of the body's mass.
            var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.mass / 6f);
            jb.SetMassInertia(inertia, rb.mass, false);
        }
    }

    internal void Teleport(Rigidbody rb)
    {
        var jb = rb.jb;
        if (jb == null) return;
        var t = rb.transform;
        var rot = t.rotation;
        jb.Position = t.position + Vector3.Transform(rb.centerOfMass, rot);
        jb.Orientation = rot;
        rb.writtenVersion = t.version;
        rb.hasMoveTarget = rb.hasRotateTarget = false;
        foreach (var c in rb.colliders) c.UpdateBox();
    }

    void WakeBodiesNear(Collider c)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.jb!.IsActive || rb == c.body) continue;
            foreach (var other in rb.colliders)
                if (BoxesMeet(other, c))
                {
                    rb.jb.SetActivationState(true);
                    break;
                }
        }
    }

    internal void OnLayerChanged(SceneObject o)
    {
        if (o.world != world) return;
        // Resting bodies sleep with their old contacts; wake everything near the object so the
        // new layer is judged in the next step.
        foreach (var comp in o.Components)
        {
            if (comp is not Collider c || c.world != this) continue;
            c.UpdateBox();
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                bool near = rb == c.body;
                foreach (var other in rb.colliders)
                    if (!near && BoxesMeet(other, c)) near = true;
                if (!near) continue;
                var jb = rb.jb!;
                jb.SetActivationState(true);
                // Contacts already made persist otherwise; drop them so they are judged afresh.
                arbiterScratch.Clear();
                foreach (var arbiter in jb.Contacts) arbiterScratch.Add(arbiter);
                foreach (var arbiter in arbiterScratch) jw.Remove(arbiter);
            }
        }
    }

    // ---- Stepping ----

    /// <summary>Brings the simulation in line with transforms that were moved from outside.</summary>
    internal void SyncTransforms()
    {
        lastSyncFrame = Time.frameCount;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            if (t.version == rb.writtenVersion) continue;
            if (rb.isKinematic)
            {
                rb.moveTarget = t.position;
                rb.rotateTarget = t.rotation;
                rb.hasMoveTarget = rb.hasRotateTarget = true;
                rb.writtenVersion = t.version;
            }
            else Teleport(rb);
        }
        for (int i = 0; i < bodies.Count; i++) FollowChildColliders(bodies[i]);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body != null) continue;
            var t = c.transform;
            bool meshChanged = c is MeshCollider m && (m.sharedMesh?.version ?? -1) != m.builtMeshVersion;
            if (t.version == c.seenVersion && !meshChanged) continue;
            c.seenVersion = t.version;
            if (meshChanged || c.AbsScale() != c.builtScale)
            {
                Rebuild(c);
                continue;
            }
            if (c.ownBody != null)
            {
                c.ownBody.Position = t.position;
                c.ownBody.Orientation = t.rotation;
            }
            c.UpdateBox();
        }
    }

    /// <summary>Child colliders moved within their body (a part swinging out) carry their shape along.</summary>
    static void FollowChildColliders(Rigidbody rb)
    {
        var list = rb.colliders;
        Transform? bt = null;
        Quaternion inv = default;
        Vector3 origin = default;
        for (int k = 0; k < list.Count; k++)
        {
            var c = list[k];
            var shape = c.simShape;
            if (shape == null || c.gameObject == rb.gameObject) continue;
            if (bt == null)
            {
                bt = rb.transform;
                inv = Quaternion.Conjugate(bt.rotation);
                origin = bt.position;
            }
            c.GetPose(out var p, out var r);
            var offset = Vector3.Transform(p - origin, inv);
            var rot = Quaternion.Normalize(inv * r);
            if (Vector3.DistanceSquared(offset, c.bodyOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(rot, c.bodyRotation)) > 1f - 1e-7f) continue;
            c.bodyOffset = offset;
            c.bodyRotation = rot;
            shape.Translation = offset - rb.centerOfMass;
            shape.Transformation = JMatrix.CreateFromQuaternion(rot);
            rb.jb!.SetActivationState(true);
        }
    }

    /// <summary>Queries see moves made since the last step once per frame.</summary>
    internal void SyncForQuery()
    {
        if (lastSyncFrame != Time.frameCount) SyncTransforms();
    }

    /// <summary>Advances the simulation by one fixed step and reports contacts.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0) return;
        SyncTransforms();
        jw.Gravity = gravity;
        for (int i = 0; i < bodies.Count; i++) PrepareBody(bodies[i], dt);
        StreamTriangles(dt);
        jw.Step(dt, false);
        for (int i = 0; i < bodies.Count; i++) FinishBody(bodies[i]);
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].colliders;
            for (int k = 0; k < list.Count; k++) list[k].UpdateBox();
        }
        stepCount++;
        DetectTriggers();
        DetectContacts();
        DispatchEvents();
    }

    static void PrepareBody(Rigidbody rb, float dt)
    {
        var jb = rb.jb!;
        rb.stepStartVelocity = jb.Velocity;
        if (rb.isKinematic)
        {
            var v = Vector3.Zero;
            var w = Vector3.Zero;
            var rot = (Quaternion)jb.Orientation;
            if (rb.hasRotateTarget)
            {
                var delta = Quaternion.Normalize(rb.rotateTarget * Quaternion.Conjugate(rot));
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(1f - delta.W * delta.W, 0f));
                if (s > 1e-6f) w = new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
                rot = rb.rotateTarget;
            }
            if (rb.hasMoveTarget)
            {
                var target = rb.moveTarget + Vector3.Transform(rb.centerOfMass, rot);
                v = (target - (Vector3)jb.Position) / dt;
            }
            else if (rb.hasRotateTarget && rb.centerOfMass != Vector3.Zero)
            {
                // Turning about the object's origin moves an offset centre of mass.
                var origin = (Vector3)jb.Position - Vector3.Transform(rb.centerOfMass, (Quaternion)jb.Orientation);
                v = (origin + Vector3.Transform(rb.centerOfMass, rot) - (Vector3)jb.Position) / dt;
            }
            jb.Velocity = v;
            jb.AngularVelocity = w;
            if (v != Vector3.Zero || w != Vector3.Zero) jb.SetActivationState(true);
            rb.accForce = rb.accTorque = Vector3.Zero;
            return;
        }
        bool pushed = rb.accForce != Vector3.Zero || rb.accTorque != Vector3.Zero;
        if (!jb.IsActive && !pushed) return;
        var vel = (Vector3)jb.Velocity;
        var ang = (Vector3)jb.AngularVelocity;
        if (pushed)
        {
            vel += rb.accForce * (dt / rb.mass);
            ang += rb.InverseInertiaWorld(rb.accTorque) * dt;
            rb.accForce = rb.accTorque = Vector3.Zero;
        }
        if (rb.drag > 0) vel *= MathF.Max(0f, 1f - rb.drag * dt);
        if (rb.angularDrag > 0) ang *= MathF.Max(0f, 1f - rb.angularDrag * dt);
        float maxW = rb.maxAngularVelocity;
        if (maxW >= 0 && ang.LengthSquared() > maxW * maxW) ang = Vector3.Normalize(ang) * maxW;
        // Writing a velocity wakes the body, so leave untouched ones alone (a body asked to sleep stays asleep).
        if (vel != (Vector3)jb.Velocity) jb.Velocity = vel;
        if (ang != (Vector3)jb.AngularVelocity) jb.AngularVelocity = ang;
    }

    static void FinishBody(Rigidbody rb)
    {
        var jb = rb.jb!;
        if (rb.isKinematic)
        {
            bool moved = rb.hasMoveTarget || rb.hasRotateTarget;
            rb.hasMoveTarget = rb.hasRotateTarget = false;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            if (!moved) return;
        }
        else if (!jb.IsActive) return;
        var rot = (Quaternion)jb.Orientation;
        var t = rb.transform;
        t.SetPositionAndRotation((Vector3)jb.Position - Vector3.Transform(rb.centerOfMass, rot), rot);
        rb.writtenVersion = t.version;
    }

    // ---- Mesh triangles near bodies ----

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

    // ---- Triggers ----

    static bool ShouldPair(Collider a, Collider b)
    {
        if (a == b || a.isEmpty || b.isEmpty) return false;
        if (a.body == null && b.body == null) return false;
        if (a.body != null && a.body == b.body) return false;
        return !Physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer);
    }

    static bool BoxesMeet(Collider a, Collider b) =>
        a.boxMax.X >= b.boxMin.X && a.boxMin.X <= b.boxMax.X &&
        a.boxMax.Y >= b.boxMin.Y && a.boxMin.Y <= b.boxMax.Y &&
        a.boxMax.Z >= b.boxMin.Z && a.boxMin.Z <= b.boxMax.Z;

    void DetectTriggers()
    {
        if (triggers.Count == 0 && triggerPairs.Count == 0) return;
        int s = ++stamp;
        for (int i = 0; i < triggers.Count; i++) if (triggers[i].body == null) triggers[i].UpdateBox();
        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            if (trig.isEmpty) continue;
            CacheSphere(trig);
            if (trig.body != null)
                for (int k = 0; k < colliders.Count; k++) TestTrigger(trig, colliders[k], s);
            else
                for (int b = 0; b < bodies.Count; b++)
                {
                    var list = bodies[b].colliders;
                    for (int k = 0; k < list.Count; k++) TestTrigger(trig, list[k], s);
                }
        }
        ExpireTriggerPairs(s, null);
    }

    static void CacheSphere(Collider trig)
    {
        if (trig is SphereCollider && trig.support is SphereShape shape)
        {
            trig.GetPose(out trig.sphereCentre, out _);
            trig.sphereRadius = shape.Radius;
        }
        else trig.sphereRadius = -1f;
    }

    void TestTrigger(Collider trig, Collider other, int s)
    {
        // Two triggers are tested once, from the one with the lower id.
        if (other.isTrigger && other.id < trig.id) return;
        if (!ShouldPair(trig, other) || !BoxesMeet(trig, other)) return;
        if (!SphereSettles(trig, other, out bool inside)) inside = Geometry.Overlap(trig, other);
        if (!inside) return;
        long key = Key(trig, other);
        if (triggerPairs.TryGetValue(key, out var p))
        {
            p.stamp = s;
            return;
        }
        p = new TriggerPair(trig, other) { stamp = s };
        triggerPairs.Add(key, p);
        events.Add(new PendingEvent(EventKind.TriggerEnter, p));
    }

    /// <summary>
    /// A big sphere trigger (the course checker) against a collider far inside or far outside it is
    /// settled by the collider's box alone; only colliders near its surface need the exact test.
    /// </summary>
    static bool SphereSettles(Collider trig, Collider other, out bool inside)
    {
        inside = false;
        float r = trig.sphereRadius;
        if (r < 0) return false;
        var centre = (other.boxMin + other.boxMax) * 0.5f;
        float half = (other.boxMax - other.boxMin).Length() * 0.5f;
        float d = Vector3.Distance(centre, trig.sphereCentre);
        if (d + half <= r) { inside = true; return true; }
        if (d - half > r) return true;
        return false;
    }

    void ExpireTriggerPairs(int s, Collider? only)
    {
        staleKeys.Clear();
        foreach (var kv in triggerPairs)
        {
            var p = kv.Value;
            if (p.stamp == s) continue;
            if (only != null && p.a != only && p.b != only) continue;
            staleKeys.Add(kv.Key);
        }
        foreach (var k in staleKeys)
        {
            var p = triggerPairs[k];
            triggerPairs.Remove(k);
            p.alive = false;
            events.Add(new PendingEvent(EventKind.TriggerExit, p));
        }
    }

    /// <summary>Re-tests every overlap of one collider at once (after it changed size or kind).</summary>
    void RefreshTriggerPairs(Collider c)
    {
        int s = ++stamp;
        c.UpdateBox();
        if (c.isTrigger)
        {
            if (!c.isEmpty)
            {
                CacheSphere(c);
                if (c.body != null)
                    for (int k = 0; k < colliders.Count; k++) TestTriggerBoth(c, colliders[k], s);
                else
                    for (int b = 0; b < bodies.Count; b++)
                    {
                        var list = bodies[b].colliders;
                        for (int k = 0; k < list.Count; k++) TestTriggerBoth(c, list[k], s);
                    }
                if (c.body != null)
                    for (int k = 0; k < triggers.Count; k++) TestTriggerBoth(c, triggers[k], s);
            }
        }
        else
            for (int k = 0; k < triggers.Count; k++) TestTriggerBoth(triggers[k], c, s);
        ExpireTriggerPairs(s, c);
    }

    void TestTriggerBoth(Collider trig, Collider other, int s)
    {
        if (other == trig || other.world != this) return;
        other.UpdateBox();
        trig.UpdateBox();
        if (other.isTrigger && other.id < trig.id)
        {
            CacheSphere(other);
            TestTrigger(other, trig, s);
        }
        else
        {
            CacheSphere(trig);
            TestTrigger(trig, other, s);
        }
    }

    // ---- Solid contacts ----

    Collider? Resolve(RigidBody body, ArbiterKey key)
    {
        if (body.Tag is Collider c) return c;
        if (body.Tag is Rigidbody rb)
        {
            foreach (var col in rb.colliders)
            {
                var sh = col.simShape;
                if (sh != null && (sh.ShapeId == key.Key1 || sh.ShapeId == key.Key2)) return col;
            }
        }
        return null;
    }

    void DetectContacts()
    {
        int s = ++stamp;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jb!;
            foreach (var arbiter in jb.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                if (b1.Tag is Rigidbody && b2.Tag is Rigidbody && b1 != jb) continue;
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var ca = Resolve(b1, cd.Key);
                var cb = Resolve(b2, cd.Key);
                if (ca == null || cb == null || ca == cb) continue;
                long key = Key(ca, cb);
                if (!contactPairs.TryGetValue(key, out var p))
                {
                    p = new ContactPair(ca, cb);
                    contactPairs.Add(key, p);
                }
                if (p.stamp != s)
                {
                    p.stamp = s;
                    p.count = 0;
                    p.impulse = Vector3.Zero;
                    var va = p.a.body?.stepStartVelocity ?? Vector3.Zero;
                    var vb = p.b.body?.stepStartVelocity ?? Vector3.Zero;
                    p.relativeVelocity = vb - va;
                }
                // Jitter's normal runs from body 1 to body 2; ours, for side a, from b to a.
                float sign = p.a == ca ? -1f : 1f;
                AddContact(p, ref cd.Contact0, cd.UsageMask & ContactData.MaskContact0, b1, b2, sign);
                AddContact(p, ref cd.Contact1, cd.UsageMask & ContactData.MaskContact1, b1, b2, sign);
                AddContact(p, ref cd.Contact2, cd.UsageMask & ContactData.MaskContact2, b1, b2, sign);
                AddContact(p, ref cd.Contact3, cd.UsageMask & ContactData.MaskContact3, b1, b2, sign);
            }
        }
        staleKeys.Clear();
        foreach (var kv in contactPairs)
        {
            var p = kv.Value;
            if (p.stamp != s)
            {
                staleKeys.Add(kv.Key);
                continue;
            }
            Publish(p);
            events.Add(new PendingEvent(p.entered ? EventKind.CollisionStay : EventKind.CollisionEnter, p));
            p.entered = true;
        }
        foreach (var k in staleKeys)
        {
            var p = contactPairs[k];
            contactPairs.Remove(k);
            p.alive = false;
            events.Add(new PendingEvent(EventKind.CollisionExit, p));
        }
    }

    static void AddContact(ContactPair p, ref ContactData.Contact c, uint used, RigidBody b1, RigidBody b2, float sign)
    {
        if (used == 0) return;
        var p1 = (Vector3)b1.Position + (Vector3)c.RelativePosition1;
        var p2 = (Vector3)b2.Position + (Vector3)c.RelativePosition2;
        var n = (Vector3)c.Normal;
        if (p.count == p.scratch.Length) Array.Resize(ref p.scratch, p.scratch.Length * 2);
        // Side a's normal points from b to a.
        p.scratch[p.count++] = new ContactPoint
        {
            point = (p1 + p2) * 0.5f,
            normal = n * sign,
            separation = Vector3.Dot(p2 - p1, n),
            thisCollider = p.a,
            otherCollider = p.b,
        };
        p.impulse += n * (c.Impulse * sign);
    }

    static void Publish(ContactPair p)
    {
        p.forA.SetCount(p.count);
        p.forB.SetCount(p.count);
        for (int i = 0; i < p.count; i++)
        {
            var cp = p.scratch[i];
            p.forA.buffer[i] = cp;
            p.forB.buffer[i] = new ContactPoint { point = cp.point, normal = -cp.normal, separation = cp.separation, thisCollider = p.b, otherCollider = p.a };
        }
        p.forA.impulse = p.impulse;
        p.forB.impulse = -p.impulse;
        p.forA.relativeVelocity = p.relativeVelocity;
        p.forB.relativeVelocity = -p.relativeVelocity;
    }

    /// <summary>Ends every overlap and contact of a collider that leaves the simulation.</summary>
    void ReportRemoval(Collider c)
    {
        staleKeys.Clear();
        foreach (var kv in triggerPairs) if (kv.Value.a == c || kv.Value.b == c) staleKeys.Add(kv.Key);
        foreach (var k in staleKeys)
        {
            var p = triggerPairs[k];
            triggerPairs.Remove(k);
            p.alive = false;
            events.Add(new PendingEvent(EventKind.TriggerExit, p));
        }
        staleKeys.Clear();
        foreach (var kv in contactPairs) if (kv.Value.a == c || kv.Value.b == c) staleKeys.Add(kv.Key);
        foreach (var k in staleKeys)
        {
            var p = contactPairs[k];
            contactPairs.Remove(k);
            p.alive = false;
            if (p.entered) events.Add(new PendingEvent(EventKind.CollisionExit, p));
        }
    }

    // ---- Reports ----

    void DispatchEvents()
    {
        if (events.Count == 0 || dispatching.Count > 0) return;
        // Handlers may change colliders and so queue more reports; those go out in the same pass.
        while (events.Count > 0)
        {
            dispatching.AddRange(events);
            events.Clear();
            try
            {
                foreach (var e in dispatching) Deliver(e);
            }
            finally
            {
                dispatching.Clear();
            }
        }
    }

    void Deliver(PendingEvent e)
    {
        switch (e.kind)
        {
            case EventKind.TriggerEnter:
            case EventKind.TriggerExit:
            {
                var p = (TriggerPair)e.pair;
                bool enter = e.kind == EventKind.TriggerEnter;
                if (enter && !p.alive) return;
                SendTrigger(p.a, p.b, enter);
                SendTrigger(p.b, p.a, enter);
                break;
            }
            default:
            {
                var p = (ContactPair)e.pair;
                if (e.kind != EventKind.CollisionExit && !p.alive) return;
                SendCollision(p.a, p.forA, e.kind);
                SendCollision(p.b, p.forB, e.kind);
                break;
            }
        }
    }

    void SendTrigger(Collider self, Collider other, bool enter)
        => SendToBoth(self, enter ? EventKind.TriggerEnter : EventKind.TriggerExit, other, null);

    void SendCollision(Collider self, Collision c, EventKind kind) => SendToBoth(self, kind, null, c);

    /// <summary>Reports to the collider's object and, when the collider sits on a child, to its body's object too.</summary>
    void SendToBoth(Collider self, EventKind kind, Collider? other, Collision? col)
    {
        var o = self.gameObject;
        SendTo(o, kind, other, col);
        var rbObject = self.body?.gameObject;
        if (rbObject != null && rbObject != o) SendTo(rbObject, kind, other, col);
    }

    void SendTo(SceneObject o, EventKind kind, Collider? other, Collision? col)
    {
        if (o.IsDestroyed) return;
        var buffer = Snapshot(o, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = buffer[i];
                if (!c.created || c.destroyed) continue;
                try
                {
                    switch (kind)
                    {
                        case EventKind.TriggerEnter: c.OnTriggerEnter(other!); break;
                        case EventKind.TriggerExit: c.OnTriggerExit(other!); break;
                        case EventKind.CollisionEnter: c.OnCollisionEnter(col!); break;
                        case EventKind.CollisionStay: c.OnCollisionStay(col!); break;
                        default: c.OnCollisionExit(col!); break;
                    }
                }
                catch (Exception ex) when (!world.rethrowComponentErrors)
                {
                    Log.Error($"{c}: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
        finally
        {
            Release(buffer, n);
        }
    }

    /// <summary>A copy of the object's components, so handlers may add or remove some; nested reports get their own.</summary>
    Component[] Snapshot(SceneObject o, out int n)
    {
        var list = o.Components;
        n = list.Count;
        var buffer = recipientPool.Count > 0 ? recipientPool.Pop() : new Component[16];
        if (buffer.Length < n) buffer = new Component[Math.Max(n, buffer.Length * 2)];
        for (int i = 0; i < n; i++) buffer[i] = list[i];
        return buffer;
    }

    void Release(Component[] buffer, int n)
    {
        Array.Clear(buffer, 0, n);
        recipientPool.Push(buffer);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jw.Dispose();
    }

    /// <summary>
    /// Drops contacts between layers that ignore each other (also for pairs the broad phase already
    /// holds, so a layer change acts at once) and smooths bumps on inner mesh edges.
    /// </summary>
    sealed class ContactFilter : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IOwnedShape a && shapeB is IOwnedShape b &&
                Physics.GetIgnoreLayerCollision(a.owner.gameObject.layer, b.owner.gameObject.layer)) return false;
            // Against the front of a mesh triangle the contact pushes along the face normal, so bodies
            // slide over the inner edges of the terrain instead of catching on them.
            if (shapeA is MeshTriangleShape ta) FaceNormal(ta, 1f, ref pointA, ref pointB, ref normal, ref penetration);
            else if (shapeB is MeshTriangleShape tb) FaceNormal(tb, -1f, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }

        static void FaceNormal(MeshTriangleShape tri, float sign, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var face = JVector.Transform(tri.normal, tri.RigidBody.Orientation) * sign;
            if (JVector.Dot(normal, face) <= 0f) return;
            normal = face;
            penetration = JVector.Dot(pointA - pointB, face);
        }
    }

    /// <summary>Keeps layers that ignore each other from ever making contact.</summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is IOwnedShape a && proxyB is IOwnedShape b)
                return !Physics.GetIgnoreLayerCollision(a.owner.gameObject.layer, b.owner.gameObject.layer);
            return true;
        }
    }
}

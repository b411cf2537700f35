/*
 * Registers colliders and rigid bodies with the simulation and builds the Jitter bodies and shapes
 * that stand for them. A collider goes through Attach, which gives it a static body of its own or
 * a place in the nearest Rigidbody above it, and Detach undoes either. Whenever a body's solid
 * colliders change, RebuildBody lays all their shapes out afresh and UpdateMass follows, because
 * shapes are added and removed without touching the mass. Collision and trigger exits are queued
 * while the links still exist and dispatched once the lists are consistent again.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hoverline.Engine.Physics;

/// <summary>Adding, removing and rebuilding bodies and colliders, and keeping their Jitter bodies in step.</summary>
public sealed partial class PhysicsWorld
{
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
        // After disposal the Jitter world is gone, so only the links are cleared and no exit
        // events are queued.
        if (disposed)
        {
            c.world = null;
            c.listIndex = -1;
            return;
        }
        ReportRemoval(c);
        Detach(c);
        // Swap removal: taking B out of A, B, C, D moves D into slot 1 and drops the last slot.
        // When c is itself the last, line order matters: its listIndex must become -1 only after
        // this swap has written it.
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
        // The triggers list still reflects the flag as it was at the last build, so comparing it
        // with isTrigger reveals a change of kind.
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
        // Must be set before the collider loop, since FindBody passes over bodies whose jb is
        // null.
        rb.jb = jb;
        jb.Tag = rb;
        jb.BeginCollide += beginCollide;
        jb.Damping = (0f, 0f);
        jb.Friction = rb.friction;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.useGravity;
        jb.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        jb.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        // Colliders already in the simulation below this body now move with it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            // Meshes stay static, and a collider with a nearer Rigidbody of its own keeps that
            // one.
            if (c.world != this || c.isMesh || FindBody(c) != rb) continue;
            // Detach reads c.body to leave the previous owner, so it has to run before the new
            // owner is assigned.
            Detach(c);
            c.body = rb;
            rb.colliders.Add(c);
            c.support = c.BuildSupport(c.builtScale = c.AbsScale());
        }
        // One rebuild after the loop covers all the adopted colliders, rather than one for each.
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
        // Velocities are read while the Jitter body still exists; Add hands them back if the body
        // returns as non-kinematic.
        rb.StoreState(jb.Velocity, jb.AngularVelocity);
        // Copied because the list is cleared here, yet its colliders are needed again at the end.
        var list = rb.colliders.ToArray();
        rb.colliders.Clear();
        jw.Remove(jb);
        // Cleared before the colliders are attached again, so that FindBody skips this body and
        // looks further up.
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

    /// <summary>
    /// Walks from the collider's own object towards the root and returns the first registered,
    /// undestroyed Rigidbody, so the nearest one wins; null means the collider is static.
    /// </summary>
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
            long built = FrameProfile.Start();
            m.BuildGeometry(scale);
            var profile = World.Current.frameProfile;
            profile.AddPart(profile.Part("colliderBuilds"), built);
            m.live.Clear();
            c.support = null;
            c.body = null;
            // This body starts without shapes; triangles are added only while bodies are near. A
            // trigger mesh gets no body.
            if (!m.isEmpty && !c.isTrigger) NewStaticBody(c, t.position, t.rotation);
            c.UpdateBox();
            return;
        }
        // Triggers need the support shape too, because overlap tests read it, though it never
        // reaches the solver.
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
            // The static body sits at the transform's position, so the offset is only the scaled
            // centre: (0, 1, 0) at scale 2 gives (0, 2, 0).
            c.simShape = new OwnedShape(c, c.support, c.localCenter * scale, JMatrix.Identity);
            sb.AddShape(c.simShape, MassInertiaUpdateMode.Preserve);
        }
        c.UpdateBox();
    }

    RigidBody NewStaticBody(Collider c, Vector3 position, Quaternion rotation)
    {
        var sb = jw.CreateRigidBody();
        sb.MotionType = MotionType.Static;
        // Contacts on a static body are traced to their collider through this tag; a moving body
        // is tagged with its Rigidbody and searched by shape id.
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
                // Removed by hand because c has already left rb.colliders, the list RebuildBody
                // walks to clear old shapes.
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
            // Offset from the body's origin in its unrotated frame: a collider at x = 12 on an
            // unrotated body at x = 10 gives 2.
            c.bodyOffset = Vector3.Transform(p - origin, inv);
            c.bodyRotation = Quaternion.Normalize(inv * r);
            c.support.CalculateMassInertia(out _, out _, out float m);
            // The floor keeps the total above zero when a shape reports no mass. These masses only
            // weight the average; the body's real mass is set in UpdateMass.
            m = MathF.Max(m, 1e-9f);
            total += m;
            weighted += c.bodyOffset * m;
        }
        // A centre set explicitly is kept. Otherwise masses 1 and 3 at x = 0 and x = 4 give 12 / 4
        // = 3, and no solid shapes give the origin.
        if (!rb.centerOfMassSet) rb.SetComputedCenterOfMass(total > 0 ? weighted / total : Vector3.Zero);
        var com = rb.centerOfMass;
        foreach (var c in rb.colliders)
        {
            if (c.isTrigger || c.support == null) continue;
            // Jitter turns a body about its position, so shapes are placed relative to the centre
            // of mass. With the centre at 3, offsets 0 and 4 become -3 and 1, and moving the body
            // by 3 below restores their world positions.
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

    /// <summary>
    /// Moves the Jitter body straight to the transform's pose, adding the rotated centre of mass as
    /// RebuildBody does, and drops pending move targets. Velocity is left alone.
    /// </summary>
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

    /// <summary>
    /// Compares stored boxes, so c's box must be current; Attach refreshes it just before Rebuild
    /// calls this.
    /// </summary>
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
                // The collider's own body counts as near without a box test.
                bool near = rb == c.body;
                foreach (var other in rb.colliders)
                    if (!near && BoxesMeet(other, c)) near = true;
                if (!near) continue;
                var jb = rb.jb!;
                jb.SetActivationState(true);
                // Contacts already made persist otherwise; drop them so they are judged afresh.
                arbiterScratch.Clear();
                // Copied first, because removing an arbiter changes the contact set being
                // enumerated.
                foreach (var arbiter in jb.Contacts) arbiterScratch.Add(arbiter);
                foreach (var arbiter in arbiterScratch) jw.Remove(arbiter);
            }
        }
    }
}

/*
 * Carries poses between transforms and the solver around each fixed step. Step first pulls in
 * transforms changed from outside, turns forces and kinematic targets into velocities, runs the
 * solver, then writes the resulting poses back and gathers trigger and contact events before
 * dispatching them. Version numbers stored on bodies and colliders tell an outside move from the
 * step's own write. Queries share the same sync through SyncForQuery, so they can see moves
 * without waiting for a step.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Jitter2.LinearMath;

namespace Hoverline.Engine.Physics;

/// <summary>Syncing moved transforms into the simulation and advancing it one fixed step.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Brings the simulation in line with transforms that were moved from outside.</summary>
    internal void SyncTransforms()
    {
        lastSyncFrame = Time.frameCount;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            // Equal versions mean the last change was already taken in, or was FinishBody's own
            // write.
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
        // Runs for unmoved bodies too, since a child can move while its body's transform stays
        // put.
        for (int i = 0; i < bodies.Count; i++) FollowChildColliders(bodies[i]);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body != null) continue;
            var t = c.transform;
            // A missing mesh counts as version -1, so assigning, clearing or editing the mesh
            // shows up as a difference.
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
            // A collider on the body's own object cannot shift relative to it, so only children
            // are checked.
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
            // The dot product is taken absolute because q and -q are the same rotation. Offsets
            // closer than 1e-5 units count as unmoved, so rounding noise does not keep waking the
            // body.
            if (Vector3.DistanceSquared(offset, c.bodyOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(rot, c.bodyRotation)) > 1f - 1e-7f) continue;
            c.bodyOffset = offset;
            c.bodyRotation = rot;
            // The simulated body's position is its centre of mass, so the shape's offset is
            // measured from there, not from the object's origin.
            shape.Translation = offset - rb.centerOfMass;
            shape.Transformation = JMatrix.CreateFromQuaternion(rot);
            rb.jb!.SetActivationState(true);
        }
    }

    /// <summary>Queries see moves made since the last step once per frame.</summary>
    internal void SyncForQuery()
    {
        // A transform moved after this frame's sync stays unseen by queries until the next step or
        // frame.
        if (lastSyncFrame != Time.frameCount) SyncTransforms();
    }

    /// <summary>Advances the simulation by one fixed step and reports contacts.</summary>
    internal void Step(float dt)
    {
        // A positive dt is required because PrepareBody divides by it.
        if (disposed || dt <= 0) return;
        var profile = World.Current.frameProfile;
        long t = FrameProfile.Start();
        SyncTransforms();
        profile.AddPart(profile.Part("physicsSync"), t);
        jw.Gravity = gravity;
        for (int i = 0; i < bodies.Count; i++) PrepareBody(bodies[i], dt);
        t = FrameProfile.Start();
        StreamTriangles(dt);
        profile.AddPart(profile.Part("physicsTriangles"), t);
        // Kept apart from stamp, which DetectTriggers advances again before contacts are
        // processed.
        contactStamp = ++stamp;
        t = FrameProfile.Start();
        jw.Step(dt, false);
        profile.AddPart(profile.Part("physicsSolve"), t);
        t = FrameProfile.Start();
        for (int i = 0; i < bodies.Count; i++) FinishBody(bodies[i]);
        // Boxes must follow the new poses before DetectTriggers, which rejects pairs by comparing
        // them.
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].colliders;
            for (int k = 0; k < list.Count; k++) list[k].UpdateBox();
        }
        stepCount++;
        DetectTriggers();
        profile.AddPart(profile.Part("physicsTriggers"), t);
        t = FrameProfile.Start();
        DetectContacts();
        profile.AddPart(profile.Part("physicsContacts"), t);
        t = FrameProfile.Start();
        DispatchEvents();
        profile.AddPart(profile.Part("physicsReports"), t);
    }

    /// <summary>
    /// Kinematic bodies get the velocity that reaches their target in exactly one step; dynamic
    /// ones get accumulated forces, drag and the spin limit applied to their current velocity.
    /// </summary>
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
                // Picks the shorter way round: W = -0.5 would mean 240 degrees, negated it is 120
                // degrees about the opposite axis.
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(1f - delta.W * delta.W, 0f));
                // Axis times angle over time: a quarter turn in 0.02 s gives about 78.5 rad/s. A
                // tiny s means almost no turn and would make the division unstable.
                if (s > 1e-6f) w = new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
                rot = rb.rotateTarget;
            }
            if (rb.hasMoveTarget)
            {
                // The target names the object's origin, so the centre of mass is placed using the
                // rotation the body will end with.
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
            // Dropped so that forces added while kinematic do not burst out once the body turns
            // dynamic.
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
        // Clamped at zero so strong drag stops the body instead of reversing it: drag 60 at 0.02 s
        // gives 1 - 1.2, taken as 0.
        if (rb.drag > 0) vel *= MathF.Max(0f, 1f - rb.drag * dt);
        if (rb.angularDrag > 0) ang *= MathF.Max(0f, 1f - rb.angularDrag * dt);
        float maxW = rb.maxAngularVelocity;
        // A negative limit turns the cap off.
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
            // Targets last one step, and the velocities are cleared below so the body does not
            // coast on afterwards.
            rb.hasMoveTarget = rb.hasRotateTarget = false;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            if (!moved) return;
        }
        else if (!jb.IsActive) return;
        var rot = (Quaternion)jb.Orientation;
        var t = rb.transform;
        t.SetPositionAndRotation((Vector3)jb.Position - Vector3.Transform(rb.centerOfMass, rot), rot);
        // Without this the next SyncTransforms would take this write for an outside move and
        // teleport the body.
        rb.writtenVersion = t.version;
    }
}

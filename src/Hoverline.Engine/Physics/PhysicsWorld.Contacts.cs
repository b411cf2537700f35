using System.Numerics;
using Jitter2.Dynamics;

namespace Hoverline.Engine.Physics;

/// <summary>Solid contacts as the solver found them, turned into collision pairs.</summary>
public sealed partial class PhysicsWorld
{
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
        int s = contactStamp;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jb!;
            foreach (var arbiter in jb.Contacts)
            {
                if (arbiter.Body1.Tag is Rigidbody && arbiter.Body2.Tag is Rigidbody && arbiter.Body1 != jb) continue;
                Gather(arbiter, s, false);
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

    /// <summary>
    /// A pair that begins inside the step. A fast body's predicted contact stops it short of the
    /// other shape and is gone again by the end of the step, so the touch is kept here with the
    /// closing speed from before the solver acted; otherwise the hit would go unreported.
    /// </summary>
    void OnBeginCollide(Arbiter arbiter)
    {
        // The smoother side decides how a pair rubs (Jitter would take the rougher one).
        arbiter.Handle.Data.Friction = MathF.Min(arbiter.Body1.Friction, arbiter.Body2.Friction);
        Gather(arbiter, contactStamp, true);
    }

    void Gather(Arbiter arbiter, int s, bool early)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        ref var cd = ref arbiter.Handle.Data;
        if (!early && (cd.UsageMask & ContactData.MaskContactAll) == 0) return;
        var ca = Resolve(b1, cd.Key);
        var cb = Resolve(b2, cd.Key);
        if (ca == null || cb == null || ca == cb) return;
        long key = Key(ca, cb);
        if (!contactPairs.TryGetValue(key, out var p))
        {
            p = new ContactPair(ca, cb);
            contactPairs.Add(key, p);
        }
        // Arbiters still alive after the step replace what was kept when they began.
        if (p.stamp != s || (p.early && !early))
        {
            p.stamp = s;
            p.early = early;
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
}

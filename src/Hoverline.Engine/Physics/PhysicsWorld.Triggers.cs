using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hoverline.Engine.Physics;

/// <summary>Trigger overlaps, tested exactly by our own geometry rather than by the solver.</summary>
public sealed partial class PhysicsWorld
{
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
        sweep.Build(bodies);
        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            if (trig.isEmpty) continue;
            CacheSphere(trig);
            if (trig.body != null)
                for (int k = 0; k < colliders.Count; k++) TestTrigger(trig, colliders[k], s);
            else
            {
                // Hundreds of course triggers wait far from hundreds of bodies: only the bodies whose box they meet are tested.
                sweep.Meeting(trig.boxMin, trig.boxMax, meeting);
                foreach (int b in meeting)
                {
                    var list = bodies[b].colliders;
                    for (int k = 0; k < list.Count; k++) TestTrigger(trig, list[k], s);
                }
            }
        }
        ExpireTriggerPairs(s, null);
    }

    readonly BodySweep sweep = new();
    readonly List<int> meeting = new();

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
        // The box test first: it turns away nearly every pair, and cheaper than the pairing rules.
        if (!BoxesMeet(trig, other) || !ShouldPair(trig, other)) return;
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
}

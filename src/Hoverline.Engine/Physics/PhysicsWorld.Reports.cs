/*
 * Delivers queued trigger and collision reports to component handlers. DispatchEvents moves the
 * queue into a batch, Deliver drops reports that are out of date and addresses both sides of the
 * pair, and SendTo calls the handlers over a pooled copy of the component list. Handlers may
 * change the scene while this runs, so state is checked again at each level just before a call.
 */
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Physics;

/// <summary>Delivering trigger and collision reports to the components of both objects.</summary>
public sealed partial class PhysicsWorld
{
    void DispatchEvents()
    {
        // A batch in progress means this call came from inside a handler; the outer loop will pick
        // up whatever was queued.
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
                // Has to happen even when a handler throws, or the check at the top would block
                // every later dispatch.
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
                // A pair can end while its enter report is waiting; that report is then dropped.
                // Exit reports go out regardless, as their pair is expected to be over.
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
        // When the collider sits on the body's own object, the two are the same and it must not be
        // told twice.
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
                // Checked for each component, because a handler earlier in this loop may have
                // destroyed it.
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
        // At least doubles when too small: 20 components replace a buffer of 16 with one of 32,
        // and 40 get exactly 40.
        if (buffer.Length < n) buffer = new Component[Math.Max(n, buffer.Length * 2)];
        for (int i = 0; i < n; i++) buffer[i] = list[i];
        return buffer;
    }

    void Release(Component[] buffer, int n)
    {
        // Emptied so that the pool does not keep components alive. The count must be the one
        // Snapshot returned.
        Array.Clear(buffer, 0, n);
        recipientPool.Push(buffer);
    }
}

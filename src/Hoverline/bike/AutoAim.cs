/*
 * Trigger callbacks keep a list of the objects tagged "Target" in range, and each update picks one
 * from it and turns the canon. The choice starts afresh every update, so a target is dropped as
 * soon as it leaves the cone. Autopilot reads likelyTarget, hasTarget and canon to decide when to
 * fire.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.bike;

/// <summary>Turns the cannon onto the enemy nearest the bike's heading within about three degrees.</summary>
public sealed class AutoAim : Component
{
    /// <summary>Cosine of the cone's half angle (about 3.03 degrees).</summary>
    public const double coneCosine = 0.9986;

    public Transform? canon;
    public readonly List<SceneObject> targets = new();
    public SceneObject? likelyTarget;
    public bool hasTarget;
    /// <summary>
    /// Holds the cosine of the last target examined, which need not be the chosen one.
    /// </summary>
    public float cosAngleToTargetHoriz;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (o.tag != "Target") return;
        Log.Info("found target");
        if (!targets.Contains(o)) targets.Add(o);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag == "Target") targets.Remove(other.gameObject);
    }

    protected override void OnUpdate()
    {
        likelyTarget = null;
        double best = -1;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            // RemoveAt shifts the next entry into this slot, so i steps back to avoid skipping it.
            if (t.IsDestroyed)
            {
                targets.RemoveAt(i);
                i--;
                continue;
            }
            // Height is flattened out, so only the sideways angle counts: 100 ahead and 5 aside
            // gives 0.9988, inside the cone; 6 aside gives 0.9982, outside.
            var d = Vec.Normalized((t.transform.position - transform.position) * new Vector3(1, 0, 1));
            var f = Vec.Normalized(transform.forward * new Vector3(1, 0, 1));
            cosAngleToTargetHoriz = Vector3.Dot(f, d);
            if (cosAngleToTargetHoriz > coneCosine && cosAngleToTargetHoriz > best)
            {
                likelyTarget = t;
                best = cosAngleToTargetHoriz;
                hasTarget = true;
            }
        }
        if (canon == null) return;
        if (likelyTarget != null)
        {
            var collider = likelyTarget.GetComponentInChildren<Collider>();
            canon.LookAt(collider != null ? collider.bounds.center : likelyTarget.transform.position);
        }
        else
        {
            hasTarget = false;
            canon.LookAt(transform.position + transform.forward * 10);
        }
    }
}

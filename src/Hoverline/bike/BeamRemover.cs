using System.Collections;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;

namespace Hoverline.bike;

/// <summary>Ends a laser shot at its first hit (breaking a crate it hits) or after ten seconds of flight.</summary>
public sealed class BeamRemover : Component
{
    /// <summary>Seconds a shot that hits nothing stays out.</summary>
    public const float lifetime = 10f;

    public ParticleSystem? emitter;
    public readonly List<Vector3> collisionEvents = new();
    /// <summary>The shot's root, returned to its pool when the shot ends.</summary>
    public SceneObject? shotRoot;
    public IDestructible? lastHit;

    /// <summary>Layers the shot strikes.</summary>
    public int collidesWith = Physics.AllLayers;
    Vector3 last;

    protected override void OnEnable()
    {
        emitter = GetComponent<ParticleSystem>();
        collisionEvents.Clear();
        last = transform.position;
        StartRoutine(Lifetime());
    }

    // The shot's head sweeps the stretch it flew this frame, so even a fast shot never passes through.
    protected override void OnLateUpdate()
    {
        var now = transform.position;
        var step = now - last;
        float length = step.Length();
        if (length > 1e-4f && Physics.Raycast(last, step / length, out var hit, length, collidesWith, QueryTriggerInteraction.Ignore))
        {
            last = now;
            Hit(hit.collider.gameObject, hit.point);
            return;
        }
        last = now;
    }

    IEnumerator Lifetime()
    {
        yield return new WaitSeconds(lifetime);
        (shotRoot ?? gameObject).SetActive(false);
    }

    /// <summary>A particle of this shot met <paramref name="other"/> at <paramref name="point"/>.</summary>
    public void Hit(SceneObject other, Vector3 point)
    {
        lastHit = other.GetComponent<IDestructible>();
        if (lastHit != null)
        {
            collisionEvents.Clear();
            collisionEvents.Add(point);
            foreach (var p in collisionEvents) lastHit.Destruct(p);
        }
        // Whatever was struck hears it as a laser particle's collision (enemies blow up on it).
        emitter?.ReportCollision(other, point);
        (shotRoot ?? gameObject).SetActive(false);
    }
}

using System.Collections;
using System.Numerics;
using Hoverline.bike;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.terrain;

namespace Hoverline.enemies;

/// <summary>
/// A whole crate that a laser shot breaks: a broken crate from the pool takes its place, its pieces
/// flying away from the impact; five seconds later the pieces are gathered and both crates go back
/// to their pools, the whole one intact again.
/// </summary>
public sealed class Destructible : Component, IDestructible
{
    /// <summary>Seconds the pieces lie about before both crates go back to their pools.</summary>
    public const float secondsBroken = 5f;
    public const float explosionForce = 500f, explosionRadius = 10f;

    public Renderer? renderer;
    public Collider? collider;
    public Rigidbody? rigidbody;
    public SceneObject? crateBroken;
    /// <summary>Called once per break (the run's tally).</summary>
    public Action? onBroken;
    bool broken;

    public bool isBroken => broken;

    public void Destruct(Vector3 point)
    {
        // A shot reports every contact with the crate; only the first breaks it.
        if (broken) return;
        broken = true;
        if (renderer != null) renderer.enabled = false;
        if (collider != null) collider.enabled = false;
        if (rigidbody != null) rigidbody.isKinematic = false;
        crateBroken = ObjectPooler.GetInstance()?.GetPool(ObjectPooler.CRATE_BROKEN).GetObject();
        if (crateBroken != null)
        {
            crateBroken.transform.SetPositionAndRotation(transform.position, transform.rotation);
            crateBroken.SetActive(true);
        }
        StartRoutine(Removal());
        onBroken?.Invoke();
        if (crateBroken == null) return;
        var pieces = crateBroken.transform;
        for (int i = 0; i < pieces.childCount; i++)
            pieces.GetChild(i).gameObject.GetComponent<Rigidbody>()?.AddExplosionForce(explosionForce, point, explosionRadius, 0f, ForceMode.VelocityChange);
    }

    IEnumerator Removal()
    {
        yield return new WaitSeconds(secondsBroken);
        var broken = crateBroken;
        if (broken != null)
        {
            var pieces = broken.transform;
            for (int i = 0; i < pieces.childCount; i++)
            {
                var piece = pieces.GetChild(i);
                piece.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                // A body keeps its motion while switched off: gathered pieces lie still when next used.
                var body = piece.gameObject.GetComponent<Rigidbody>();
                if (body != null)
                {
                    body.velocity = default;
                    body.angularVelocity = default;
                }
            }
            broken.SetActive(false);
        }
        Restore();
        gameObject.SetActive(false);
    }

    void Restore()
    {
        if (renderer != null) renderer.enabled = true;
        if (collider != null) collider.enabled = true;
        if (rigidbody != null) rigidbody.isKinematic = true;
        broken = false;
    }

    // A crate taken back early (a restart) comes out whole next time.
    protected override void OnDisable()
    {
        if (!broken) return;
        crateBroken?.SetActive(false);
        Restore();
    }
}

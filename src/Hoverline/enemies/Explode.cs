using System.Numerics;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.terrain;
using Hoverline.effects;

namespace Hoverline.enemies;

/// <summary>
/// Blows its object up: an explosion from the pool at the object (raised by <see cref="yOffset"/>),
/// its effect and its bang, and the object itself switched off back to its own pool. A laser shot
/// that strikes the object sets it off.
/// </summary>
public sealed class Explode : Component
{
    public SceneObject? explosion;
    public int scale = 1;
    public int yOffset;
    /// <summary>Called when a laser shot set this object off (the run's tally counts enemies shot).</summary>
    public Action? onShot;

    /// <summary>Detonates with the explosion's own sound (for animation events).</summary>
    public void Boom() => Bang(null);

    /// <summary>Detonates with <paramref name="overrideClip"/> (for animation events).</summary>
    public void Boom(AudioClip overrideClip) => Bang(overrideClip);

    protected override void OnParticleCollision(SceneObject emitter, Vector3 point)
    {
        if (emitter.tag != "Laser" || !gameObject.activeInHierarchy) return;
        onShot?.Invoke();
        Bang(null);
    }

    public void Bang(AudioClip? audioClip)
    {
        explosion = ObjectPooler.GetInstance()?.GetPool(ObjectPooler.EXPLOSION).GetObject();
        if (explosion != null)
        {
            explosion.transform.SetPositionAndRotation(transform.position + Vector3.UnitY * yOffset, transform.rotation);
            explosion.SetActive(true);
            explosion.transform.localScale = Vector3.One * scale;
            var blast = explosion.GetComponent<Explosion>();
            if (audioClip != null && blast?.audioSource != null) blast.audioSource.clip = audioClip;
            blast?.PlayEffect();
            blast?.PlaySoundDelayed();
        }
        gameObject.SetActive(false);
    }
}

using System.Collections;
using System.Numerics;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.enemies;

/// <summary>
/// A pooled explosion: bursts its flash, fireball, debris and smoke, lets its bang arrive as late as
/// sound takes to reach the bike, and goes back to the pool once the bang has finished.
/// </summary>
public sealed class Explosion : Component
{
    public AudioSource? audioSource;
    /// <summary>The explosion's own bang; put back after another clip was lent for one detonation.</summary>
    public AudioClip? standardSound;
    /// <summary>Metres per second; 0 plays the bang at once.</summary>
    public float speedOfSound = 330;
    public SceneObject? player;
    public float soundPropagationDistance;
    /// <summary>Particles each burst emitter (one with a rate of 0) throws out at once, up to its own limit.</summary>
    public int burstCount = 40;
    /// <summary>Game time the bang started (tests and tools read it), or −1.</summary>
    public double soundStartedAt = -1;

    protected override void OnCreate()
    {
        player = SceneObject.FindWithTagIncludingInactive("Player");
        if (standardSound == null) standardSound = audioSource?.clip;
    }

    protected override void OnEnable()
    {
        soundStartedAt = -1;
        PlayEffect();
    }

    /// <summary>Starts every emitter afresh (found also while they are still switching on); the ones that do not stream throw out one burst.</summary>
    public void PlayEffect()
    {
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
        {
            p.Restart();
            if (p.rateOverTime <= 0) p.Emit(Math.Min(burstCount, p.maxParticles));
        }
    }

    /// <summary>Starts the bang, late by the distance to the bike at the speed of sound.</summary>
    public void PlaySoundDelayed()
    {
        Log.Info("Play sound");
        if (speedOfSound == 0)
        {
            PlayNow();
            return;
        }
        StartRoutine(DelayedSound(Time.time));
    }

    float DistanceToPlayer()
    {
        player ??= SceneObject.FindWithTagIncludingInactive("Player");
        return player == null ? 0 : Vector3.Distance(transform.position, player.transform.position);
    }

    // The bike's distance is measured anew every frame: riding towards the explosion brings its bang sooner.
    IEnumerator DelayedSound(double t0)
    {
        soundPropagationDistance = 0;
        while (soundPropagationDistance < DistanceToPlayer())
        {
            soundPropagationDistance = (float)(Time.time - t0) * speedOfSound;
            yield return null;
        }
        PlayNow();
    }

    void PlayNow()
    {
        soundStartedAt = Time.time;
        audioSource?.Play();
        StartRoutine(AfterPlay(audioSource?.clip?.length ?? 0));
    }

    IEnumerator AfterPlay(float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (audioSource != null && standardSound != null && audioSource.clip != standardSound) audioSource.clip = standardSound;
        gameObject.SetActive(false);
    }
}

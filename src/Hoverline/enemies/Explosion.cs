using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.enemies;

/// <summary>
/// A pooled detonation: bursts its particles each time it is lent out, and lets its bang arrive as
/// late as sound takes to reach the listener.
/// </summary>
public sealed class Explosion : Component
{
    /// <summary>Speed of sound, metres per second.</summary>
    public const float speedOfSound = 343f;

    public AudioSource? audioSource;
    /// <summary>Particles each emitter throws out at once.</summary>
    public int burstCount = 40;

    protected override void OnEnable()
    {
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
        {
            p.Restart();
            p.Emit(burstCount);
        }
    }

    /// <summary>Plays the bang after the sound's travel time from here to the listener.</summary>
    public void PlayDelayedSound()
    {
        if (audioSource == null) return;
        float distance = AudioListener.current != null ? (AudioListener.current.transform.position - transform.position).Length() : 0f;
        float delay = distance / speedOfSound;
        if (delay <= 0) audioSource.Play();
        else Invoke(audioSource.Play, delay);
    }
}

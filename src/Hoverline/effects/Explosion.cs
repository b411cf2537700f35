using System.Collections;
using System.Numerics;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.effects;

/// <summary>
/// A pooled explosion: bursts its flash, fireball, debris and smoke, lets its bang arrive as late as
/// sound takes to reach the bike, and goes back to the pool once the bang has finished. Its glow is
/// held down where it would fill the view: close to the camera it adds at most a share of the
/// view's brightness and is gone within a fraction of a second, so a burst by the bike never
/// blinds the rider.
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
    /// <summary>The most of the view's brightness the glow may add when it fills the view.</summary>
    public float maxViewShare = 1f / 3f;
    /// <summary>Seconds within which a glow filling the view fades down to <see cref="lingeringShare"/>.</summary>
    public float closeFadeSeconds = 0.2f;
    /// <summary>The share of the view's brightness a glow may keep adding after that: a faint afterglow.</summary>
    public float lingeringShare = 0.04f;
    /// <summary>The player asked for no bright flashes: the white flash stays out and the glow adds at most <see cref="reducedViewShare"/>.</summary>
    public Func<bool> reducedFlashing = static () => false;
    /// <summary>With reduced flashing, the most of the view's brightness the glow may add, at any age.</summary>
    public float reducedViewShare = 0.05f;
    /// <summary>Game time of the last detonation.</summary>
    public double detonatedAt = double.NegativeInfinity;
    /// <summary>The glow's strength this frame, 0 to 1 (1: as authored).</summary>
    public float glowStrength { get; private set; } = 1;

    ParticleSystem[] glows = Array.Empty<ParticleSystem>();
    ParticleSystem? flash;
    (Color start, Color end)[] authored = Array.Empty<(Color, Color)>();
    float[] glowRadius = Array.Empty<float>(), glowLayers = Array.Empty<float>();

    protected override void OnCreate()
    {
        player = SceneObject.FindWithTagIncludingInactive("Player");
        if (standardSound == null) standardSound = audioSource?.clip;
        glows = GetComponentsInChildren<ParticleSystem>(true).Where(p => p.additive).ToArray();
        flash = GetComponentsInChildren<ParticleSystem>(true).FirstOrDefault(p => p.gameObject.name == "Flash");
        authored = glows.Select(p => (p.startColor, p.endColor)).ToArray();
        glowRadius = new float[glows.Length];
        glowLayers = new float[glows.Length];
        for (int i = 0; i < glows.Length; i++)
        {
            var p = glows[i];
            // How far the glow reaches: its largest sprite, thrown out for about a second; and how many of
            // its sprites lie over one another inside that reach, each adding its light.
            float sprite = MathF.Max(p.startSize, p.endSize) / 2;
            glowRadius[i] = sprite + p.startSpeed * MathF.Min(1, p.startLifetime);
            int n = p.rateOverTime <= 0 ? Math.Min(burstCount, p.maxParticles) : Math.Min(p.maxParticles, (int)MathF.Ceiling(p.rateOverTime * p.startLifetime));
            glowLayers[i] = MathF.Max(1, n * sprite * sprite / (glowRadius[i] * glowRadius[i]));
        }
    }

    protected override void OnEnable()
    {
        soundStartedAt = -1;
        detonatedAt = Time.time;
        HoldGlow();
        PlayEffect();
    }

    protected override void OnLateUpdate() => HoldGlow();

    /// <summary>Dims the glowing emitters by how much of the view they fill now, seen from the main camera.</summary>
    void HoldGlow()
    {
        if (glows.Length == 0) return;
        var camera = Camera.main;
        float weakest = 1;
        float distance = camera == null ? 0 : Vector3.Distance(camera.transform.position, transform.position);
        float age = (float)(Time.time - detonatedAt);
        float scale = MathF.Max(transform.localScale.X, 0);
        bool reduced = reducedFlashing();
        float share = reduced ? MathF.Min(maxViewShare, reducedViewShare) : maxViewShare;
        float lingering = reduced ? MathF.Min(lingeringShare, share) : lingeringShare;
        for (int i = 0; i < glows.Length; i++)
        {
            // The emitters share the view's budget.
            float strength = camera == null ? 1 : GlowStrength(distance, glowRadius[i] * scale, camera.effectiveFieldOfView, camera.aspect,
                age, share / glows.Length / glowLayers[i], closeFadeSeconds, lingering / glows.Length / glowLayers[i]);
            weakest = MathF.Min(weakest, strength);
            if (reduced && glows[i] == flash) strength = 0;
            var (start, end) = authored[i];
            glows[i].startColor = start with { a = start.a * strength };
            glows[i].endColor = end with { a = end.a * strength };
        }
        glowStrength = weakest;
    }

    /// <summary>
    /// The share of its authored brightness a glow of <paramref name="radius"/> metres keeps at
    /// <paramref name="distance"/> from a camera (vertical field of view in degrees): in full where it
    /// covers little of the view; where it would cover more than <paramref name="maxShare"/>, dimmed to
    /// add no more than that share, a share that itself falls to <paramref name="lingering"/> over
    /// <paramref name="fadeSeconds"/> after the detonation.
    /// </summary>
    public static float GlowStrength(float distance, float radius, float fieldOfView, float aspect, float age, float maxShare, float fadeSeconds, float lingering)
    {
        if (radius <= 0) return 1;
        float tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float tanH = tanV * MathF.Max(aspect, 0.01f);
        // The glow's disc against the view's rectangle, both at the glow's distance; inside it, all of it.
        float d = MathF.Max(distance, 0.01f);
        float cover = distance <= radius ? 1 : MathF.Min(1, MathF.PI * radius * radius / (4 * d * d * tanV * tanH));
        float allowed = maxShare + (MathF.Min(lingering, maxShare) - maxShare) * Math.Clamp(age / MathF.Max(fadeSeconds, 1e-3f), 0, 1);
        return cover <= allowed ? 1 : allowed / cover;
    }

    /// <summary>Starts every emitter afresh (found also while they are still switching on); the ones that do not stream throw out one burst.</summary>
    public void PlayEffect()
    {
        bool noFlash = reducedFlashing();
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
        {
            if (noFlash && p == flash)
            {
                p.Stop(true);
                continue;
            }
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

using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Rendering;

public enum ParticleSimulationSpace { Local, World }

/// <summary>One live particle (positions in the emitter's simulation space).</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, lifetime, size;
    public Color color;
}

/// <summary>
/// Emits camera-facing particles from a cone along the object's forward axis, at a rate and in
/// bursts. With <see cref="collision"/> on, world-space particles that strike a collider die there
/// and the struck object's components hear <c>OnParticleCollision(emitter, point)</c>.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    Particle[] particles = new Particle[64];
    int count;
    float emitAccumulator, playTime;
    bool playing;
    uint seed = 0x9E3779B9u;

    public ParticleSystem() => renderQueue = 3000;

    public Color startColor { get; set; } = Color.white;
    /// <summary>Colour at the end of a particle's life (alpha fades towards it).</summary>
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    public float startSize { get; set; } = 0.5f;
    public float endSize { get; set; } = 0.5f;
    public float startSpeed { get; set; } = 5f;
    public float startLifetime { get; set; } = 2f;
    /// <summary>Random spread of speed and lifetime, as a fraction (0 = all equal).</summary>
    public float randomness { get; set; } = 0.25f;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime { get; set; } = 10f;
    public int maxParticles { get; set; } = 1000;
    /// <summary>Seconds of emission; a looping emitter restarts.</summary>
    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    /// <summary>Half-angle of the emission cone in degrees, around the forward axis.</summary>
    public float coneAngle { get; set; } = 25f;
    public float shapeRadius { get; set; }
    public float gravityModifier { get; set; }
    public ParticleSimulationSpace simulationSpace { get; set; } = ParticleSimulationSpace.World;
    public bool additive { get; set; }
    public Texture2D? texture { get; set; }

    /// <summary>Particles strike colliders (world space only) and report it to the object hit.</summary>
    public bool collision { get; set; }
    public int collidesWith { get; set; } = -1;

    public bool isPlaying => playing;
    public bool isEmitting => playing && (loop || playTime < duration);
    public int particleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void OnStart()
    {
        if (playOnAwake && !playing && playTime == 0) Play();
    }

    public void Play()
    {
        if (!playing && (!loop && playTime >= duration)) playTime = 0;
        playing = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitAccumulator = 0;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    public void Restart()
    {
        Clear();
        playTime = 0;
        emitAccumulator = 0;
        playing = true;
    }

    /// <summary>Emits a burst at once.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    float Random01()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }

    void Spawn()
    {
        if (count >= maxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, particles.Length * 2));
        // A direction inside the cone: uniform in angle around the axis, up to the half-angle off it.
        float a = Random01() * MathF.Tau;
        float off = MathF.Sqrt(Random01()) * coneAngle * MathF.PI / 180f;
        var local = new Vector3(MathF.Sin(off) * MathF.Cos(a), MathF.Sin(off) * MathF.Sin(a), MathF.Cos(off));
        var offset = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * shapeRadius * MathF.Sqrt(Random01());
        float speed = startSpeed * (1f + (Random01() * 2 - 1) * randomness);
        float life = MathF.Max(0.01f, startLifetime * (1f + (Random01() * 2 - 1) * randomness));
        ref var p = ref particles[count++];
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            p.position = transform.TransformPoint(offset);
            p.velocity = transform.TransformDirection(local) * speed;
        }
        else
        {
            p.position = offset;
            p.velocity = local * speed;
        }
        p.age = 0;
        p.lifetime = life;
        p.size = startSize;
        p.color = startColor;
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        if (playing)
        {
            if (loop || playTime < duration)
            {
                emitAccumulator += rateOverTime * dt;
                int n = (int)emitAccumulator;
                emitAccumulator -= n;
                for (int i = 0; i < n; i++) Spawn();
            }
            playTime += dt;
            if (loop && playTime >= duration) playTime -= duration;
        }
        Simulate(dt);
        if (playing && !loop && playTime >= duration && count == 0) playing = false;
    }

    void Simulate(float dt)
    {
        var g = Physics.Physics.gravity * gravityModifier;
        bool collide = collision && simulationSpace == ParticleSimulationSpace.World;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { Kill(ref i); continue; }
            p.velocity += g * dt;
            var step = p.velocity * dt;
            if (collide)
            {
                float len = step.Length();
                if (len > 1e-6f && Physics.Physics.Raycast(p.position, step / len, out var hit, len, collidesWith, Physics.QueryTriggerInteraction.Ignore))
                {
                    var target = hit.gameObject;
                    Kill(ref i);
                    Report(target, hit.point);
                    continue;
                }
            }
            p.position += step;
            float t = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * t;
            p.color = Color.Lerp(startColor, endColor, t);
        }
    }

    void Kill(ref int i)
    {
        particles[i] = particles[--count];
        i--;
    }

    /// <summary>
    /// Tells <paramref name="target"/>'s components that a particle of this emitter struck it at
    /// <paramref name="point"/>, as a simulated particle's collision does (for effects that sweep their own hits).
    /// </summary>
    public void ReportCollision(SceneObject target, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(target);
        Report(target, point);
    }

    void Report(SceneObject target, Vector3 point)
    {
        var comps = target.Components;
        for (int c = 0; c < comps.Count; c++)
            if (comps[c].isActiveAndEnabled) comps[c].OnParticleCollision(gameObject, point);
    }

    /// <summary>A particle's world position (local-space particles follow the emitter).</summary>
    public Vector3 WorldPosition(in Particle p) => simulationSpace == ParticleSimulationSpace.World ? p.position : transform.TransformPoint(p.position);
}

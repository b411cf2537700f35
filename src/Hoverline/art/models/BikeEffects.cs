using System.Numerics;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>The looks of the bike's effects: the explosion that wrecks it, the sparks of a scrape and the laser shot.</summary>
public static class BikeEffects
{
    /// <summary>
    /// A white flash, a fireball of hot sparks, dark debris thrown out and falling, and rising smoke,
    /// big and bright enough to read when passed at 200 m/s; with a source for its bang.
    /// </summary>
    public static SceneObject Explosion()
    {
        var root = new SceneObject("Explosion");
        var flash = new SceneObject("Flash", root.transform);
        flash.AddComponent<ParticleSystem>(p =>
        {
            p.startColor = new Color(1f, 0.97f, 0.85f, 1f);
            p.endColor = new Color(1f, 0.75f, 0.3f, 0f);
            p.startSize = 16f;
            p.endSize = 34f;
            p.startSpeed = 0.5f;
            p.startLifetime = 0.15f;
            p.rateOverTime = 0;
            p.maxParticles = 4;
            p.loop = false;
            p.duration = 0.3f;
            p.additive = true;
            p.playOnAwake = false;
        });
        var debris = new SceneObject("Debris", root.transform);
        debris.transform.localRotation = Quat.Euler(-90, 0, 0);
        debris.AddComponent<ParticleSystem>(p =>
        {
            p.startColor = new Color(0.12f, 0.1f, 0.09f, 1f);
            p.endColor = new Color(0.2f, 0.17f, 0.15f, 0.6f);
            p.startSize = 0.9f;
            p.endSize = 0.6f;
            p.startSpeed = 34f;
            p.startLifetime = 1.8f;
            p.rateOverTime = 0;
            p.maxParticles = 30;
            p.loop = false;
            p.duration = 2f;
            p.coneAngle = 70f;
            p.gravityModifier = 1.2f;
            p.playOnAwake = false;
        });
        var fire = new SceneObject("Fireball", root.transform);
        fire.transform.localRotation = Quat.Euler(-90, 0, 0);
        fire.AddComponent<ParticleSystem>(p =>
        {
            p.startColor = new Color(1f, 0.8f, 0.35f, 1f);
            p.endColor = new Color(0.9f, 0.2f, 0.05f, 0f);
            p.startSize = 3.5f;
            p.endSize = 9f;
            p.startSpeed = 14f;
            p.startLifetime = 2.6f;
            p.rateOverTime = 0;
            p.loop = false;
            p.duration = 1.5f;
            p.coneAngle = 80f;
            p.gravityModifier = -0.1f;
            p.additive = true;
            p.playOnAwake = false;
        });
        var smoke = new SceneObject("Smoke", root.transform);
        smoke.transform.localRotation = Quat.Euler(-90, 0, 0);
        smoke.AddComponent<ParticleSystem>(p =>
        {
            p.startColor = new Color(0.25f, 0.22f, 0.2f, 0.8f);
            p.endColor = new Color(0.4f, 0.4f, 0.42f, 0f);
            p.startSize = 4f;
            p.endSize = 14f;
            p.startSpeed = 7f;
            p.startLifetime = 6f;
            p.rateOverTime = 30;
            p.loop = false;
            p.duration = 0.8f;
            p.coneAngle = 50f;
            p.gravityModifier = -0.05f;
            p.playOnAwake = false;
        });
        root.AddComponent<AudioSource>(a =>
        {
            a.spatialBlend = 1;
            a.minDistance = 30;
            a.maxDistance = 3000;
        });
        return root;
    }

    /// <summary>
    /// Hot sparks thrown off where the hull scrapes a solid: tiny, bright, quick to fade, falling.
    /// It emits only when asked, at wherever the bike moves it.
    /// </summary>
    public static SceneObject Sparks(Transform parent)
    {
        var o = new SceneObject("Sparks", parent);
        o.AddComponent<ParticleSystem>(p =>
        {
            p.startColor = new Color(1f, 0.9f, 0.55f, 1f);
            p.endColor = new Color(1f, 0.45f, 0.1f, 0f);
            p.startSize = 0.35f;
            p.endSize = 0.08f;
            p.startSpeed = 18f;
            p.startLifetime = 0.35f;
            p.randomness = 0.6f;
            p.rateOverTime = 0;
            p.maxParticles = 200;
            p.loop = true;
            p.coneAngle = 85f;
            p.gravityModifier = 1.5f;
            p.additive = true;
            p.playOnAwake = false;
        });
        return o;
    }

    /// <summary>
    /// A cyan bolt: a short bright beam and a glowing trail ("Glow", tagged "Laser") whose particles
    /// collide with <paramref name="collidesWith"/>.
    /// </summary>
    public static SceneObject LaserShot(int collidesWith)
    {
        var root = new SceneObject("Laser Shot");
        var beam = new SceneObject("Beam", root.transform);
        beam.AddComponent<LineRenderer>(l =>
        {
            // The beam runs 12 units along z, widening and brightening towards +z, which makes
            // that end the head of the bolt.
            l.startPoint = new Vector3(0, 0, -6);
            l.endPoint = new Vector3(0, 0, 6);
            l.startWidth = 0.12f;
            l.endWidth = 0.5f;
            l.startColor = new Color(0.3f, 0.95f, 1f, 0.1f);
            l.endColor = new Color(0.75f, 1f, 1f, 1f);
        });
        // The tag sits on this child, not on the root, so code checking for "Laser" must look at
        // the object that owns the particles.
        var glow = new SceneObject("Glow", root.transform) { tag = "Laser" };
        glow.AddComponent<ParticleSystem>(p =>
        {
            p.startColor = new Color(0.4f, 0.95f, 1f, 0.9f);
            p.endColor = new Color(0.2f, 0.5f, 1f, 0f);
            p.startSize = 0.9f;
            p.endSize = 0.1f;
            p.startSpeed = 1f;
            p.startLifetime = 0.35f;
            // At 120 per second and 0.35 s of life, about 42 particles are alive at once.
            p.rateOverTime = 120;
            p.coneAngle = 4f;
            p.additive = true;
            p.collision = true;
            p.collidesWith = collidesWith;
        });
        return root;
    }
}

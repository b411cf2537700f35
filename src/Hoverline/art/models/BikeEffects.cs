using System.Numerics;
using Hoverline.bike;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>The pooled effects of the bike: the explosion that wrecks it and the laser shot.</summary>
public static class BikeEffects
{
    /// <summary>A fireball of hot sparks and dark smoke with its bang (the crash sound is given by the bike).</summary>
    public static Template Explosion() => new("explosion", () =>
    {
        var root = new SceneObject("Explosion");
        var fire = new SceneObject("Fireball", root.transform);
        fire.transform.localRotation = Quat.Euler(-90, 0, 0);
        fire.AddComponent<ParticleSystem>(p =>
        {
            p.startColor = new Color(1f, 0.8f, 0.35f, 1f);
            p.endColor = new Color(0.9f, 0.2f, 0.05f, 0f);
            p.startSize = 3.5f;
            p.endSize = 9f;
            p.startSpeed = 22f;
            p.startLifetime = 1.1f;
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
            p.startSpeed = 9f;
            p.startLifetime = 3f;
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
        root.AddComponent<BurstOnPlay>();
        return root;
    });

    /// <summary>A cyan bolt: a short bright beam with a glowing trail whose particles end the shot where they strike.</summary>
    public static Template LaserShot(int collidesWith) => new("laser shot", () =>
    {
        var root = new SceneObject("Laser Shot");
        var beam = new SceneObject("Beam", root.transform);
        beam.AddComponent<LineRenderer>(l =>
        {
            l.startPoint = new Vector3(0, 0, -6);
            l.endPoint = new Vector3(0, 0, 6);
            l.startWidth = 0.12f;
            l.endWidth = 0.5f;
            l.startColor = new Color(0.3f, 0.95f, 1f, 0.1f);
            l.endColor = new Color(0.75f, 1f, 1f, 1f);
        });
        var glow = new SceneObject("Glow", root.transform) { tag = "Laser" };
        var trail = glow.AddComponent<ParticleSystem>(p =>
        {
            p.startColor = new Color(0.4f, 0.95f, 1f, 0.9f);
            p.endColor = new Color(0.2f, 0.5f, 1f, 0f);
            p.startSize = 0.9f;
            p.endSize = 0.1f;
            p.startSpeed = 1f;
            p.startLifetime = 0.35f;
            p.rateOverTime = 120;
            p.coneAngle = 4f;
            p.additive = true;
            p.collision = true;
            p.collidesWith = collidesWith;
        });
        glow.AddComponent<BeamRemover>(b =>
        {
            b.shotRoot = root;
            b.collidesWith = collidesWith;
        });
        root.AddComponent<LaserVelocity>(v => v.particleSystems = new[] { trail });
        return root;
    });

    /// <summary>Fires the explosion's bursts each time the pooled copy is activated.</summary>
    sealed class BurstOnPlay : Component
    {
        protected override void OnEnable()
        {
            foreach (var p in GetComponentsInChildren<ParticleSystem>())
            {
                p.Restart();
                p.Emit(p.gameObject.name == "Fireball" ? 60 : 24);
            }
        }
    }
}

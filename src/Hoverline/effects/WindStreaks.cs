using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.effects;

/// <summary>
/// On a camera: pale motes hang in the air ahead and rush past as the camera moves, more the faster
/// it goes, so speed reads even over open ground (the motion blur draws them out into streaks).
/// </summary>
public sealed class WindStreaks : Component
{
    /// <summary>Below this speed (m/s) there is no wind to see; at <see cref="fullSpeed"/> the most.</summary>
    public float startSpeed = 40f;
    public float fullSpeed = 200f;
    public float ratePerSecond = 140f;
    /// <summary>How far ahead the motes appear and how wide a disc they fill (metres).</summary>
    public float ahead = 55f;
    public float radius = 22f;

    ParticleSystem? motes;
    Vector3 lastPosition;
    bool hasLast;
    float smoothedSpeed;

    public float speed => smoothedSpeed;

    protected override void OnStart()
    {
        var emitter = new SceneObject("Wind", transform);
        emitter.transform.localPosition = new Vector3(0, 0, ahead);
        motes = emitter.AddComponent<ParticleSystem>(p =>
        {
            p.simulationSpace = ParticleSimulationSpace.World;
            p.startColor = new Color(0.95f, 0.97f, 1f, 0.45f);
            p.endColor = new Color(0.95f, 0.97f, 1f, 0f);
            p.startSize = 0.22f;
            p.endSize = 0.16f;
            p.startSpeed = 0f;
            p.startLifetime = 0.7f;
            p.rateOverTime = 0f;
            p.maxParticles = 200;
            p.coneAngle = 0f;
            p.shapeRadius = radius;
            p.additive = false;
        });
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.deltaTime;
        var at = transform.position;
        if (hasLast && dt > 0f)
        {
            float v = Vector3.Distance(at, lastPosition) / dt;
            // A jump (restart, teleport) is not speed.
            if (v < fullSpeed * 3f) smoothedSpeed += (v - smoothedSpeed) * Math.Clamp(dt * 4f, 0f, 1f);
        }
        lastPosition = at;
        hasLast = true;
        if (motes == null) return;
        float share = Math.Clamp((smoothedSpeed - startSpeed) / (fullSpeed - startSpeed), 0f, 1f);
        motes.rateOverTime = ratePerSecond * share * share;
    }
}

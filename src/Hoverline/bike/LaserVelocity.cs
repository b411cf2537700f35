using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.bike;

/// <summary>Flies a laser shot straight along its aim at the bike's speed plus the shot's own bonus.</summary>
public sealed class LaserVelocity : Component
{
    public float speed;
    public int addedLevelSpeed;
    public ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();

    public void SetSpeed(float speed) => this.speed = speed;

    public void SetAddedLevelSpeed(int addedSpeed) => addedLevelSpeed = addedSpeed;

    protected override void OnEnable()
    {
        foreach (var p in particleSystems) p.Play();
    }

    protected override void OnUpdate() => transform.position += transform.forward * ((speed + addedLevelSpeed) * Time.deltaTime);
}

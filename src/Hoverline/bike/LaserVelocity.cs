using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.bike;

/// <summary>Flies a laser shot straight along its aim at the bike's speed plus the muzzle speed and the upgrade's bonus.</summary>
public sealed class LaserVelocity : Component
{
    public float speed;
    public int addedLevelSpeed;
    public float muzzleSpeed;
    public ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();

    public void SetSpeed(float speed) => this.speed = speed;

    public void SetAddedLevelSpeed(int addedSpeed) => addedLevelSpeed = addedSpeed;

    public void SetMuzzleSpeed(float muzzleSpeed) => this.muzzleSpeed = muzzleSpeed;

    protected override void OnEnable()
    {
        foreach (var p in particleSystems) p.Play();
    }

    protected override void OnUpdate() => transform.position += transform.forward * ((speed + muzzleSpeed + addedLevelSpeed) * Time.deltaTime);
}

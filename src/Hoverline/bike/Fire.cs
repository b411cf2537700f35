using System.Collections;
using Hoverline.data;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.bike;

/// <summary>The laser cannon: one pooled shot per press when cool, a dry click while the bar refills.</summary>
public sealed class Fire : Component
{
    public Transform? canon;
    public Thrust? thrustScript;
    public AudioSource? audioSource;
    public AudioSource? audioSourceBlank;
    public Slider? sliderCooldown;
    public float timeCooldown = 0.5f;
    public int laserVelocityIncrease;
    /// <summary>Speed a shot leaves the muzzle with over the bike's own, metres per second: a shot
    /// at the bike's speed alone would ride along at the muzzle and never reach what is ahead.</summary>
    public float muzzleSpeed;
    public SceneObject? objectPoolLasers;
    public bool isCool = true;
    public float timeLastFire;
    public BikeData? bikeData;
    /// <summary>Shots fired this race (run reports).</summary>
    public int shots;
    // The bar's own value when there is no slider.
    float cooldownValue = 1;

    float bar
    {
        get => sliderCooldown?.value ?? cooldownValue;
        set { cooldownValue = value; if (sliderCooldown != null) sliderCooldown.value = value; }
    }

    float barMax => sliderCooldown?.maxValue ?? 1;

    protected override void OnStart()
    {
        BikeCondition.OnHoverBikeDestroyed += ResetCooldown;
        if (bikeData != null)
        {
            timeCooldown = bikeData.laserCooldownTime;
            laserVelocityIncrease = bikeData.laserVelocityIncrease;
        }
        // The bonus is given once to the pool's direct children, so shots added later would not
        // receive it.
        if (objectPoolLasers != null)
            for (int i = 0; i < objectPoolLasers.transform.childCount; i++)
                objectPoolLasers.transform.GetChild(i).gameObject.GetComponent<LaserVelocity>()?.SetAddedLevelSpeed(laserVelocityIncrease);
    }

    protected override void OnDestroy() => BikeCondition.OnHoverBikeDestroyed -= ResetCooldown;

#pragma warning disable IDE1006 // named as the game was designed
    public void fire()
#pragma warning restore IDE1006
    {
        if (!isCool)
        {
            audioSourceBlank?.Play();
            return;
        }
        isCool = false;
        timeLastFire = (float)Time.time;
        bar = 0;
        var shot = ObjectPooler.GetInstance()?.GetPool(ObjectPooler.LASER).GetObject();
        if (shot != null && canon != null)
        {
            shot.transform.SetPositionAndRotation(canon.position, canon.rotation);
            shot.SetActive(true);
            var velocity = shot.GetComponent<LaserVelocity>();
            if (velocity != null)
            {
                velocity.SetSpeed(MathF.Max(0, thrustScript?.localForwardVelocity ?? 0));
                velocity.SetMuzzleSpeed(muzzleSpeed);
                // Copies the pool grows later come from the template, so every shot gets the bonus here.
                velocity.SetAddedLevelSpeed(laserVelocityIncrease);
            }
        }
        if (audioSource?.clip != null) audioSource.PlayOneShot(audioSource.clip);
        shots++;
        StartRoutine(Cooldown());
    }

    /// <summary>The speed a shot fired now leaves with, for a bike moving forward at <paramref name="forwardVelocity"/>.</summary>
    public float ShotSpeed(float forwardVelocity) => MathF.Max(0, forwardVelocity) + muzzleSpeed + laserVelocityIncrease;

    IEnumerator Cooldown()
    {
        while (bar < barMax)
        {
            // With a cooldown of 0.5 s and a maximum of 1, a frame of 0.02 s adds 0.04, so 25
            // frames refill it.
            bar = MathF.Min(barMax, bar + Time.deltaTime / timeCooldown);
            yield return null;
        }
        isCool = true;
    }

    /// <summary>
    /// A Cooldown still running finds the bar full at its next check and ends by itself.
    /// </summary>
    public void ResetCooldown()
    {
        bar = barMax;
        isCool = true;
    }
}

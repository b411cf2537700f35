using Hoverline.art.sounds;
using Hoverline.Engine.Audio;
using Hoverline.work;

namespace Hoverline.scenes;

/// <summary>
/// The race's synthesised sounds, made on workers while the loading screen shows: the synthesis is
/// pure, so a clip a builder asks for before its worker is done is made there or waited for, and
/// is the same clip either way.
/// </summary>
public sealed class RaceSoundBank
{
    public readonly Lazy<AudioClip> laserShot = Make(BikeSounds.LaserShot), dryFire = Make(BikeSounds.DryFire), thud = Make(BikeSounds.Thud),
        crash = Make(BikeSounds.Crash), pickup = Make(RaceSounds.Pickup), success = Make(RaceSounds.Success), failure = Make(RaceSounds.Failure),
        droneFlight = Make(EnemySounds.DroneFlight), turretBeam = Make(EnemySounds.TurretBeam), bomb = Make(EnemySounds.Bomb),
        explosion = Make(EnemySounds.Explosion), lockOn = Make(WarningSounds.LockOn), offCourse = Make(WarningSounds.OffCourse);

    static Lazy<AudioClip> Make(Func<AudioClip> synthesise) => new(synthesise, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts making every clip through <paramref name="executor"/>, the ones the builders need first first.</summary>
    public RaceSoundBank Prepare(WorkExecutor executor)
    {
        ArgumentNullException.ThrowIfNull(executor);
        foreach (var clip in new[] { pickup, droneFlight, turretBeam, bomb, lockOn, explosion, laserShot, dryFire, thud, crash, offCourse, success, failure })
            executor.Run(() => clip.Value, static _ => { });
        return this;
    }
}

using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// Every clip of the game by its file name: the one place to find a sound, for the scenes and for
/// the <c>sounds</c> command that writes them all out.
/// </summary>
public static class SoundLibrary
{
    static AudioClip Menu(string name, float[] samples) => Synth.ToClip(name, samples, MenuSounds.SampleRate);

    public static readonly (string file, Func<AudioClip> make)[] all =
    {
        ("engine-sweep", RaceSounds.EngineSweep),
        ("wind-sweep", RaceSounds.WindSweep),
        ("thud", BikeSounds.Thud),
        ("laser", BikeSounds.LaserShot),
        ("dry-fire", BikeSounds.DryFire),
        ("bike-crash", BikeSounds.Crash),
        ("explosion", EnemySounds.Explosion),
        ("bomb", EnemySounds.Bomb),
        ("turret-beam", EnemySounds.TurretBeam),
        ("drone-flight", EnemySounds.DroneFlight),
        ("off-course", WarningSounds.OffCourse),
        ("lock-on", WarningSounds.LockOn),
        ("pickup", RaceSounds.Pickup),
        ("coin", () => Menu("coin", MenuSounds.Coin())),
        ("success", RaceSounds.Success),
        ("failure", RaceSounds.Failure),
        ("menu-click", () => Menu("click", MenuSounds.Click())),
        ("race-music-1", () => RaceMusic.Track(0)),
        ("race-music-2", () => RaceMusic.Track(1)),
        ("race-music-3", () => RaceMusic.Track(2)),
        ("menu-music", () => Menu("menu music", MenuSounds.MenuMusic())),
        ("loading-music", () => Menu("loading music", MenuSounds.LoadingMusic())),
    };

    /// <summary>The clips played as loops: their end must run into their start. (The engine and wind are made as they play.)</summary>
    public static readonly IReadOnlySet<string> loops = new HashSet<string>
    {
"turret-beam", "drone-flight", "race-music-1", "race-music-2", "race-music-3", "menu-music", "loading-music",
    };
}

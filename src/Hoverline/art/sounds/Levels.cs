namespace Hoverline.art.sounds;

/// <summary>
/// Every clip's integrated loudness (LUFS, on <see cref="Hoverline.Engine.Audio.Loudness"/>), set
/// against the music: the one-shots that matter to the race sit at or a little under it, the loops
/// that run all the time and the small clicks well under it so they never tire the ear.
/// </summary>
public static class Levels
{
    /// <summary>Menu, loading and race music alike: under the usual −16 of music players, so a race's engine, wind and shots fit on top before the bus limiter works.</summary>
    public const double music = -18;
    /// <summary>Winning or losing, and the crash that ends a run, speak as loud as the music.</summary>
    public const double sting = music, crash = music;
    /// <summary>Bangs: the limiter on the bus takes care of several at once.</summary>
    public const double explosion = music - 1, bomb = music;
    /// <summary>Warnings and pickups cut through without startling.</summary>
    public const double warning = music - 2, pickup = music - 2, coin = music - 2;
    /// <summary>The laser fires in bursts, so it sits under the music.</summary>
    public const double laser = music - 3, thud = music - 4;
    /// <summary>Clicks of the interface and of an empty cannon.</summary>
    public const double click = music - 8, dryFire = music - 10;
    /// <summary>Loops that play for as long as their maker lives (their sources set the final level).</summary>
    public const double engineLoop = music - 2, windLoop = music - 4, droneLoop = music - 8, turretLoop = music - 6;

    /// <summary>Highest sample of an effect; music and explosions stay under the bus limiter's knee (−2.5 dBFS) on their own.</summary>
    public const float ceilingDb = -1.5f, musicCeilingDb = -3f, bangCeilingDb = -3f;
}

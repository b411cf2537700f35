using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// The race tracks, each in a tempo and key of its own, mastered to the same loudness as the menu's music.
/// </summary>
public static class RaceMusic
{
    static readonly int[] minor = { 0, 2, 3, 5, 7, 8, 10 };
    static readonly int[] dorian = { 0, 2, 3, 5, 7, 9, 10 };
    static readonly int[] phrygian = { 0, 1, 3, 5, 7, 8, 10 };

    public static readonly MusicSynth.Track[] tracks =
    {
        // Straight four-on-the-floor in A minor: the one that pushes.
        new()
        {
            name = "race track 1 (A minor, 128 bpm)", bpm = 128, root = 69, scale = minor, progression = new[] { 0, 5, 2, 6 }, bars = 32, seed = 11,
            kick = "x...x...x...x...", snare = "....x.......x...", hat = "..x...x...x...x.",
            bass = "0.0.7.0.0.5.0.3-", leadRhythm = "x-.x-.x-x-.x-.x.",
        },
        // Half-time groove in D dorian with a swung hat: room to breathe on long straights.
        new()
        {
            name = "race track 2 (D dorian, 100 bpm)", bpm = 100, root = 62, scale = dorian, progression = new[] { 0, 0, 3, 4 }, bars = 32, seed = 23, swing = 0.28f,
            kick = "x......x..x.....", snare = "........x.......", hat = "x.x.x.x.x.x.x.x.",
            bass = "0--.0.4-3-.2-0..", leadRhythm = "x---..x-x-..x---", sawLead = false,
        },
        // Broken beat in E phrygian: fast and tense, for the late levels' mood.
        new()
        {
            name = "race track 3 (E phrygian, 140 bpm)", bpm = 140, root = 64, scale = phrygian, progression = new[] { 0, 1, 0, 5 }, bars = 48, seed = 37,
            kick = "x..x..x...x..x..", snare = "....x..x....x...", hat = "xxx.xxx.xxx.xxxx",
            bass = "0.00.0.1.0.00.4.", leadRhythm = "x.x-x.x-x-.xx.x-",
        },
    };

    public static AudioClip Track(int index)
    {
        var t = tracks[index];
        return Synth.ToClip(t.name, MusicSynth.Render(t, Levels.music), MusicSynth.rate);
    }

    /// <summary>The race tracks as clips that are made when first mixed or read: a race nobody hears makes none.</summary>
    public static AudioClip[] Deferred() =>
        tracks.Select(t => AudioClip.Deferred(t.name, MusicSynth.Frames(t), 1, MusicSynth.rate, () => MusicSynth.Render(t, Levels.music))).ToArray();
}

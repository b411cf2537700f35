using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// The menu's sounds as mono PCM samples in -1..1, synthesised from oscillators, noise and
/// envelopes: the button click, the coin chime, the menu music and the loading music (both loop).
/// </summary>
public static class MenuSounds
{
    public const int SampleRate = 44100;

    /// <summary>A short soft tick: a falling sine blip with a breath of noise.</summary>
    public static float[] Click()
    {
        var s = RawClick();
        return Synth.Master(Synth.Envelope(s, 0.002f, 0, 1, 0.01f, SampleRate), Levels.click);
    }

    static float[] RawClick()
    {
        var s = new float[(int)(SampleRate * 0.06f)];
        var rng = new Random(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Exp(-t * 70f);
            float f = 1400f - 6000f * t;
            s[i] = 0.5f * env * MathF.Sin(MathF.Tau * f * t) + 0.08f * env * ((float)rng.NextDouble() * 2 - 1);
        }
        return s;
    }

    /// <summary>Two bright bell partials a fifth apart, the second a moment later.</summary>
    public static float[] Coin() => Synth.Master(Synth.Envelope(RawCoin(), 0.002f, 0, 1, 0.08f, SampleRate), Levels.coin);

    static float[] RawCoin()
    {
        var s = new float[(int)(SampleRate * 0.6f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float a = Bell(t, 1318.5f);
            float b = t > 0.08f ? Bell(t - 0.08f, 1975.5f) : 0f;
            s[i] = 0.35f * (a + b);
        }
        return s;
    }

    static float Bell(float t, float f) =>
        MathF.Exp(-t * 7f) * (MathF.Sin(MathF.Tau * f * t) + 0.4f * MathF.Sin(MathF.Tau * f * 2.76f * t) * MathF.Exp(-t * 12f));

    const float menuBpm = 84f, loadingBpm = 120f;
    const int menuBars = 24, loadingBars = 32;

    /// <summary>The menu music's length in frames, known without making it.</summary>
    public static int MenuMusicFrames
    {
        get
        {
            float beat = 60f / menuBpm, bar = beat * 4;
            return (int)MathF.Round(menuBars * bar * SampleRate);
        }
    }

    /// <summary>The loading music's length in frames, known without making it.</summary>
    public static int LoadingMusicFrames
    {
        get
        {
            float beat = 60f / loadingBpm;
            return (int)MathF.Round(loadingBars * beat * 4 * SampleRate);
        }
    }

    /// <summary>
    /// A calm loop: a warm pad with a soft arpeggio above it, in three eight-bar sections (Am F C G,
    /// then F G Em Am with a slow tune on top, then Am F C G with the arpeggio turned upside down),
    /// a little over a minute before it repeats. Every note has its own rise and fall and rings on
    /// across the seam, so the loop joins where it starts.
    /// </summary>
    public static float[] MenuMusic()
    {
        const float bpm = menuBpm;
        float beat = 60f / bpm, bar = beat * 4;
        const int bars = menuBars;
        var s = new float[MenuMusicFrames];
        int[][] home = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        int[][] away = { new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 55, 59 }, new[] { 57, 60, 64 } };
        // The tune of the middle section: one or two long notes a bar, MIDI, 0 rests.
        int[] tune = { 72, 0, 74, 0, 71, 0, 69, 72, 77, 0, 74, 76, 71, 0, 69, 0 };
        for (int b = 0; b < bars; b++)
        {
            int section = b / 8;
            var chord = (section == 1 ? away : home)[b % 4];
            float at = b * bar;
            foreach (int note in chord)
            {
                // A detuned pair with an octave on top: a slow chorus that keeps the pad alive.
                Voice(s, at, bar + 0.3f, Hz(note), 0.07f, 0.6f, 0.7f, 0, 1f);
                Voice(s, at, bar + 0.3f, Hz(note) * 1.003f, 0.042f, 0.6f, 0.7f, 0, 1f);
                Voice(s, at, bar + 0.3f, Hz(note) * 2, 0.014f, 0.6f, 0.7f, 0, 1f);
            }
            Voice(s, at, bar, Hz(chord[0] - 12), 0.14f, 0.02f, 0.12f, 2f, 0.6f);
            for (int k = 0; k < 8; k++)
            {
                int i = section == 2 ? 7 - k : k;
                int arp = chord[i % 3] + 12 + (i % 4 == 3 ? 12 : 0);
                Voice(s, at + k * beat / 2, 0.6f, Hz(arp), 0.16f, 0.005f, 0.05f, 9f, 0f);
            }
            if (section == 1)
                for (int h = 0; h < 2; h++)
                {
                    int note = tune[(b % 8) * 2 + h];
                    if (note != 0) Voice(s, at + h * bar / 2, bar / 2 + 0.2f, Hz(note), 0.07f, 0.08f, 0.3f, 1.2f, 0.5f);
                }
        }
        return Synth.Master(s, Levels.music, Levels.musicCeilingDb, loop: true, SampleRate);
    }

    /// <summary>
    /// A driving loop for the loading screen, 64 s long: a pulsing bass on one chord, a ticking hat,
    /// and a simple lead that comes in, climbs and doubles over four eight-bar sections.
    /// </summary>
    public static float[] LoadingMusic()
    {
        const float bpm = loadingBpm;
        float beat = 60f / bpm, eighth = beat / 2;
        const int bars = loadingBars;
        var s = new float[LoadingMusicFrames];
        int[][] leads = { new[] { 69, 72 }, new[] { 69, 72, 76, 74 } };
        for (int b = 0; b < bars; b++)
        {
            int section = b / 8;
            for (int e = 0; e < 8; e++)
            {
                float at = (b * 8 + e) * eighth;
                int root = section == 2 && b % 2 == 1 ? 41 : 45;
                Voice(s, at, eighth, Hz(e < 6 ? root : 43), 0.3f, 0.003f, 0.015f, 6f, 0f);
                Tick(s, at, 0.05f * (e % 2 == 1 ? 1f : 0.4f));
                if (section == 3) Tick(s, at + eighth / 2, 0.02f);
            }
            if (section == 0) continue;
            var line = leads[section == 1 ? 0 : 1];
            for (int h = 0; h < 2; h++)
            {
                float at = b * beat * 4 + h * beat * 2;
                int note = line[(b * 2 + h) % line.Length];
                float swell = 0.5f + 0.5f * MathF.Sin(at * 1.3f);
                Voice(s, at, beat * 2, Hz(note), 0.03f * swell, 0.02f, 0.06f, 0f, 1f);
                if (section == 3) Voice(s, at, beat * 2, Hz(note + 12), 0.012f * swell, 0.02f, 0.06f, 0f, 1f);
            }
        }
        return Synth.Master(s, Levels.music, Levels.musicCeilingDb, loop: true, SampleRate);
    }

    /// <summary>
    /// One sine note added into a loop (its tail wraps round to the start): a linear rise over
    /// <paramref name="attack"/>, an exponential fall at <paramref name="decay"/> per second towards
    /// <paramref name="floor"/>, and a linear release over the last <paramref name="release"/> seconds.
    /// </summary>
    static void Voice(float[] s, float atSeconds, float seconds, float hz, float gain, float attack, float release, float decay, float floor)
    {
        int at = (int)MathF.Round(atSeconds * SampleRate), len = (int)(seconds * SampleRate);
        int a = Math.Max(1, (int)(MathF.Max(attack, 0.003f) * SampleRate)), r = Math.Max(1, (int)(MathF.Max(release, 0.003f) * SampleRate));
        double step = hz / (double)SampleRate;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1, i / (float)a) * MathF.Min(1, (len - i) / (float)r) * (floor + (1 - floor) * MathF.Exp(-t * decay));
            s[(at + i) % s.Length] += gain * env * MathF.Sin((float)(Math.Tau * (step * i % 1)));
        }
    }

    /// <summary>A hat: 40 ms of noise, opening over a millisecond and closing fast.</summary>
    static void Tick(float[] s, float atSeconds, float gain)
    {
        int at = (int)MathF.Round(atSeconds * SampleRate), len = (int)(0.04f * SampleRate);
        float lp = 0;
        for (int i = 0; i < len; i++)
        {
            int k = (at + i) % s.Length;
            float n = Noise(k);
            lp += 0.5f * (n - lp);
            s[k] += gain * MathF.Min(1, i / 44f) * MathF.Min(1, (len - i) / 220f) * MathF.Exp(-i / (float)SampleRate * 60f) * (n - lp);
        }
    }

    /// <summary>White noise in -1..1 from the sample index alone (an integer hash).</summary>
    static float Noise(int i)
    {
        uint h = (uint)i * 0x9E3779B1u;
        h ^= h >> 15; h *= 0x85EBCA77u; h ^= h >> 13;
        return (h & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}

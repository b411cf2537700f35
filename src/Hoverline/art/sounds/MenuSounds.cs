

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
    public static float[] Coin()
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

    /// <summary>
    /// A calm loop: a warm pad on a four-chord progression with a soft arpeggio above it.
    /// <paramref name="seconds"/> is rounded to whole bars so the loop joins cleanly.
    /// </summary>
    public static float[] MenuMusic(float seconds = 16f)
    {
        const float bpm = 84f;
        float beat = 60f / bpm;
        int bars = Math.Max(4, (int)MathF.Round(seconds / (beat * 4)) / 4 * 4);
        int n = (int)(bars * 4 * beat * SampleRate);
        var s = new float[n];
        // Am - F - C - G, as MIDI notes.
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        // Every sample depends on its time alone, so blocks of them are made in parallel.
        Parallel.For(0, (n + 4095) / 4096, block =>
        {
            for (int i = block * 4096, end = Math.Min(n, i + 4096); i < end; i++)
            {
                float t = (float)i / SampleRate;
                int bar = (int)(t / (beat * 4));
                var chord = chords[bar % 4];
                float inBar = t - bar * beat * 4;
                float pad = 0;
                foreach (int note in chord)
                {
                    float f = Hz(note);
                    // Detuned pair: a slow chorus that keeps the pad alive.
                    pad += MathF.Sin(MathF.Tau * f * t) + 0.6f * MathF.Sin(MathF.Tau * f * 1.003f * t + 1f) + 0.2f * MathF.Sin(MathF.Tau * f * 2f * t);
                }
                float padEnv = MathF.Min(1f, inBar / 0.6f) * MathF.Min(1f, (beat * 4 - inBar) / 0.4f);
                float step = beat / 2;
                int k = (int)(inBar / step);
                float inStep = inBar - k * step;
                int arpNote = chord[k % 3] + 12 + (k % 4 == 3 ? 12 : 0);
                float arp = MathF.Sin(MathF.Tau * Hz(arpNote) * t) * MathF.Exp(-inStep * 9f);
                float bass = MathF.Sin(MathF.Tau * Hz(chord[0] - 12) * t) * (0.6f + 0.4f * MathF.Exp(-inBar * 2f));
                s[i] = 0.07f * pad * padEnv + 0.16f * arp + 0.14f * bass;
            }
        });
        return s;
    }

    /// <summary>A driving loop for the loading screen: pulsing bass on a single chord and a ticking hat.</summary>
    public static float[] LoadingMusic(float seconds = 8f)
    {
        const float bpm = 120f;
        float beat = 60f / bpm;
        int n = (int)(MathF.Round(seconds / (beat * 4)) * beat * 4 * SampleRate);
        var s = new float[n];
        Parallel.For(0, (n + 4095) / 4096, block =>
        {
            for (int i = block * 4096, end = Math.Min(n, i + 4096); i < end; i++)
            {
                float t = (float)i / SampleRate;
                float eighth = beat / 2;
                float inEighth = t % eighth;
                int k = (int)(t / eighth);
                float bass = MathF.Sin(MathF.Tau * Hz(k % 8 < 6 ? 45 : 43) * t) * MathF.Exp(-inEighth * 6f);
                float hat = Noise(i) * MathF.Exp(-inEighth * 60f) * (k % 2 == 1 ? 1f : 0.4f);
                float lead = MathF.Sin(MathF.Tau * Hz(69 + (k / 4 % 2) * 3) * t) * 0.5f * (0.5f + 0.5f * MathF.Sin(t * 1.3f));
                s[i] = 0.3f * bass + 0.05f * hat + 0.06f * lead;
            }
        });
        return s;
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

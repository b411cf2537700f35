using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// The race's effects, synthesised: the turbine engine and the wind (loops that the bike's sound
/// pitches), the diamond pickup and the finish stings.
/// Each is mastered to its loudness in <see cref="Levels"/>.
/// </summary>
public static class RaceSounds
{
    const int rate = Synth.sampleRate;

    /// <summary>
    /// A one-second turbine loop at 100 Hz: a few low harmonics for the body, the inharmonic whine of
    /// the blades above, and a breath of air. Every partial is a whole number of hertz, so the loop joins.
    /// </summary>
    public static AudioClip Engine()
    {
        var s = Synth.Buffer(1f);
        (float ratio, float amp)[] partials = { (1, 0.55f), (2, 0.35f), (3, 0.22f), (4, 0.12f), (5.5f, 0.14f), (8, 0.1f), (11, 0.07f), (16.5f, 0.05f) };
        foreach (var (ratio, amp) in partials)
        {
            float f = 100 * ratio;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)rate;
                // A slow shimmer on the blade partials: a whole number of cycles a second too.
                float shimmer = ratio > 5 ? 0.75f + 0.25f * MathF.Sin(MathF.Tau * 3 * t + ratio) : 1;
                s[i] += amp * shimmer * MathF.Sin(MathF.Tau * f * t);
            }
        }
        var air = Synth.Loop(Synth.HighPass(Synth.LowPass(Synth.Add(Synth.Buffer(1.1f), Waveform.Noise, 0, 0.25f, seed: 17), 3000), 600), s.Length);
        for (int i = 0; i < s.Length; i++) s[i] += air[i];
        return Synth.ToClip("engine", Synth.Master(s, Levels.engineLoop, loop: true));
    }

    /// <summary>Wind: noise through a sweeping low-pass with slow gusts, four seconds that loop.</summary>
    public static AudioClip Wind()
    {
        int n = 4 * rate;
        var raw = Synth.Add(Synth.Buffer(4.3f), Waveform.Noise, 0, 1, seed: 29);
        var s = new float[raw.Length];
        float y1 = 0, y2 = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)rate;
            float gust = 0.55f + 0.3f * MathF.Sin(MathF.Tau * 0.25f * t) + 0.15f * MathF.Sin(MathF.Tau * 0.75f * t + 1);
            float k = 1 - MathF.Exp(-MathF.Tau * (250 + 900 * gust) / rate);
            y1 += k * (raw[i] - y1);
            y2 += k * (y1 - y2);
            s[i] = y2 * gust;
        }
        return Synth.ToClip("wind", Synth.Master(Synth.Loop(s, n), Levels.windLoop, loop: true));
    }

    /// <summary>A diamond: three quick rising bell notes with a shimmer.</summary>
    public static AudioClip Pickup()
    {
        var s = Synth.Buffer(0.7f);
        float[] notes = { 1567.98f, 2093f, 2637f };
        for (int k = 0; k < notes.Length; k++)
        {
            int at = (int)(k * 0.06f * rate);
            for (int i = at; i < s.Length; i++)
            {
                float t = (i - at) / (float)rate;
                s[i] += MathF.Exp(-t * 9) * (MathF.Sin(MathF.Tau * notes[k] * t) + 0.3f * MathF.Sin(MathF.Tau * notes[k] * 3.01f * t) * MathF.Exp(-t * 20));
            }
        }
        return Synth.ToClip("pickup", Synth.Master(Synth.Envelope(s, 0, 0, 1, 0.08f), Levels.pickup));
    }

    /// <summary>The win: a rising major arpeggio over a held chord, ending on a bright octave.</summary>
    public static AudioClip Success() => Sting("success", successLine, successChord, 0.11f, 2.6f, bright: true);

    /// <summary>The loss: a slow falling minor line over a low, darkening chord.</summary>
    public static AudioClip Failure() => Sting("failure", failureLine, failureChord, 0.24f, 2.4f, bright: false);

    static readonly int[] successLine = { 60, 64, 67, 72, 76, 79, 84 }, successChord = { 48, 55, 64 };
    static readonly int[] failureLine = { 67, 63, 62, 60, 55 }, failureChord = { 43, 50, 58 };

    static AudioClip Sting(string name, int[] melody, int[] chord, float stepSeconds, float seconds, bool bright)
    {
        var s = Synth.Buffer(seconds);
        static float Hz(int m) => 440f * MathF.Pow(2, (m - 69) / 12f);
        for (int k = 0; k < melody.Length; k++)
        {
            int at = (int)(k * stepSeconds * rate);
            bool last = k == melody.Length - 1;
            float f = Hz(melody[k]);
            double phase = 0;
            for (int i = at; i < s.Length; i++)
            {
                float t = (i - at) / (float)rate;
                phase += f / rate;
                phase -= Math.Floor(phase);
                float tone = bright ? Synth.Saw(phase, f / rate) * 0.5f + MathF.Sin(MathF.Tau * f * t) : MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * f * t);
                s[i] += 0.35f * tone * MathF.Exp(-t * (last ? 1.6f : 6f)) * MathF.Min(1, t / 0.005f);
            }
        }
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1, t * 6) * MathF.Max(0, 1 - t / seconds);
            foreach (int m in chord) s[i] += 0.18f * env * MathF.Sin(MathF.Tau * Hz(m) * t * (bright ? 1 : 1 - 0.01f * t));
        }
        // The held last note rings on: it dies away over the final third of a second, so the sting ends in silence.
        return Synth.ToClip(name, Synth.Master(Synth.Envelope(Synth.LowPass(s, bright ? 7000 : 2500), 0, 0, 1, 0.35f), Levels.sting));
    }
}

using Hoverline.Engine.Audio;

namespace Hoverline.art.sounds;

/// <summary>
/// The race's effects, synthesised: the engine and wind as the bike's synthesisers play them through
/// a drive, the diamond pickup and the finish stings.
/// Each is mastered to its loudness in <see cref="Levels"/>.
/// </summary>
public static class RaceSounds
{
    const int rate = Synth.sampleRate;

    /// <summary>
    /// The engine through a drive, as the bike's synthesiser plays it: idle, throttle up to speed, a
    /// strafe, a jump, then off the throttle and gliding down; a clip to listen to and measure.
    /// </summary>
    public static AudioClip EngineSweep()
    {
        var synth = new EngineSynth();
        return Synth.ToClip("engine sweep", Drive(10f, (t, volume) =>
        {
            float up = Math.Clamp((t - 1) / 3, 0, 1), down = Math.Clamp((t - 7) / 2.5f, 0, 1);
            synth.throttle = t < 1 ? 0 : t < 7 ? 1 : 0;
            // Pitch as the bike sets it: throttle between 0.4 and 2, plus the forward speed.
            synth.speed = 0.4f + 1.6f * (t >= 1 && t < 7 ? 1 : 0) + 0.3f * up * (1 - down);
            synth.strafe = t is >= 4 and < 5 ? 1 : 0;
            synth.airborne = t is >= 5.5f and < 6.5f;
            volume(synth.throttle * 0.5f + 0.2f);
            return synth;
        }));
    }

    /// <summary>The wind through the same drive: still, rising with speed, a jump, then slowing.</summary>
    public static AudioClip WindSweep()
    {
        var synth = new WindSynth();
        return Synth.ToClip("wind sweep", Drive(10f, (t, volume) =>
        {
            float up = Math.Clamp((t - 1) / 3, 0, 1), down = Math.Clamp((t - 7) / 2.5f, 0, 1);
            synth.speed = 0.75f * up * (1 - down);
            synth.airborne = t is >= 5.5f and < 6.5f;
            volume(Math.Min(1, synth.speed * 200 / 150f) * 0.5f);
            return synth;
        }));
    }

    /// <summary>
    /// Plays a synthesiser for some seconds, re-aimed every 20 ms by <paramref name="frame"/>, with the
    /// volume gliding as a source's does; fades in and out so the clip starts and ends in silence.
    /// </summary>
    static float[] Drive(float seconds, Func<float, Action<float>, AudioGenerator> frame)
    {
        var s = Synth.Buffer(seconds);
        int block = rate / 50;
        float gain = -1;
        for (int at = 0; at < s.Length; at += block)
        {
            float target = 0;
            var g = frame(at / (float)rate, v => target = v);
            int n = Math.Min(block, s.Length - at);
            g.Render(s.AsSpan(at, n), rate, 1);
            if (gain < 0) gain = target;
            for (int i = 0; i < n; i++) s[at + i] *= gain + (target - gain) * i / n;
            gain = target;
        }
        return Synth.Envelope(s, 0.05f, 0, 1, 0.3f);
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

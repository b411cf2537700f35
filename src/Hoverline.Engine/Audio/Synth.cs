namespace Hoverline.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>Sound making in code: oscillators, noise, envelopes and one-pole filters on mono buffers.</summary>
public static class Synth
{
    public const int sampleRate = 44100;

    public static float[] Buffer(float seconds, int rate = sampleRate) => new float[Math.Max(0, (int)MathF.Round(seconds * rate))];

    /// <summary>Adds an oscillator (frequency may glide from <paramref name="frequency"/> to <paramref name="endFrequency"/>).</summary>
    public static float[] Add(float[] buffer, Waveform wave, float frequency, float amplitude = 1f, float? endFrequency = null, int rate = sampleRate, int seed = 1)
    {
        double phase = 0;
        uint s = (uint)seed * 2654435761u | 1u;
        float f1 = endFrequency ?? frequency;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = buffer.Length > 1 ? i / (float)(buffer.Length - 1) : 0;
            double f = frequency + (f1 - frequency) * t;
            float v;
            switch (wave)
            {
                case Waveform.Sine: v = MathF.Sin((float)(phase * Math.Tau)); break;
                case Waveform.Square: v = Square(phase, f / rate); break;
                case Waveform.Saw: v = Saw(phase, f / rate); break;
                case Waveform.Triangle: v = (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4); break;
                default:
                    s ^= s << 13; s ^= s >> 17; s ^= s << 5;
                    v = (s & 0xFFFFFF) / (float)0x800000 - 1f;
                    break;
            }
            buffer[i] += v * amplitude;
            phase += f / rate;
            phase -= Math.Floor(phase);
        }
        return buffer;
    }

    /// <summary>
    /// The correction that rounds off a hard edge at phase 0 over one sample either side (PolyBLEP):
    /// what keeps a saw's or square's harmonics from folding back past half the sample rate.
    /// </summary>
    public static double Blep(double phase, double step)
    {
        if (step <= 0) return 0;
        if (phase < step)
        {
            double t = phase / step;
            return t + t - t * t - 1;
        }
        if (phase > 1 - step)
        {
            double t = (phase - 1) / step;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>A band-limited saw in -1..1 rising through the cycle; <paramref name="step"/> is cycles per sample.</summary>
    public static float Saw(double phase, double step) => (float)(2 * phase - 1 - Blep(phase, step));

    /// <summary>A band-limited square: +1 for the first half of the cycle, -1 for the second.</summary>
    public static float Square(double phase, double step)
    {
        double half = phase + 0.5;
        half -= Math.Floor(half);
        return (float)((phase < 0.5 ? 1 : -1) + Blep(phase, step) - Blep(half, step));
    }

    /// <summary>No voice starts or stops faster than this: a step from or to silence clicks.</summary>
    public const float minEdgeSeconds = 0.003f;

    /// <summary>Attack, decay, sustain level, release (seconds); the release ends the buffer. Attack and release take a few milliseconds at least.</summary>
    public static float[] Envelope(float[] buffer, float attack, float decay, float sustain, float release, int rate = sampleRate)
    {
        attack = MathF.Max(attack, minEdgeSeconds);
        release = MathF.Max(release, minEdgeSeconds);
        int n = buffer.Length;
        int a = (int)(attack * rate), d = (int)(decay * rate), r = Math.Min(n, (int)(release * rate));
        int relStart = n - r;
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = i / (float)Math.Max(1, a);
            else if (i < a + d) g = 1f - (1f - sustain) * ((i - a) / (float)Math.Max(1, d));
            else g = sustain;
            if (i >= relStart) g *= 1f - (i - relStart) / (float)Math.Max(1, r);
            buffer[i] *= g;
        }
        return buffer;
    }

    /// <summary>One-pole low-pass at <paramref name="cutoff"/> Hz.</summary>
    public static float[] LowPass(float[] buffer, float cutoff, int rate = sampleRate)
    {
        // Each sample moves y by the fraction k towards the input; 1000 Hz at rate 44100 gives
        // about 0.133.
        float k = 1f - MathF.Exp(-MathF.Tau * cutoff / rate);
        float y = 0;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = y += k * (buffer[i] - y);
        return buffer;
    }

    /// <summary>One-pole high-pass at <paramref name="cutoff"/> Hz (the input minus its low-passed self).</summary>
    public static float[] HighPass(float[] buffer, float cutoff, int rate = sampleRate)
    {
        float k = 1f - MathF.Exp(-MathF.Tau * cutoff / rate);
        float y = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += k * (buffer[i] - y);
            buffer[i] -= y;
        }
        return buffer;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak = 0.9f)
    {
        float max = 0;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer is left alone, which avoids dividing by zero.
        if (max > 0) for (int i = 0; i < buffer.Length; i++) buffer[i] *= peak / max;
        return buffer;
    }

    /// <summary>Fades both ends over a few milliseconds so a looping clip joins without a click.</summary>
    public static float[] LoopFade(float[] buffer, float seconds = 0.005f, int rate = sampleRate)
    {
        // Capping at half the length keeps the two fades from overlapping; 0.005 s at 44100 Hz
        // gives 220 samples.
        int n = Math.Min(buffer.Length / 2, (int)(seconds * rate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            buffer[i] *= g;
            buffer[^(i + 1)] *= g;
        }
        return buffer;
    }

    /// <summary>
    /// The tail of a longer buffer cross-faded (equal power) into its head: <paramref name="frames"/> samples
    /// whose end runs into their start.
    /// </summary>
    public static float[] Loop(float[] buffer, int frames)
    {
        if (frames <= 0 || frames > buffer.Length) throw new ArgumentOutOfRangeException(nameof(frames), frames, $"a loop of {frames} samples from {buffer.Length}");
        int fade = buffer.Length - frames;
        var o = new float[frames];
        Array.Copy(buffer, o, frames);
        for (int i = 0; i < fade && i < frames; i++)
        {
            float g = (i + 0.5f) / fade;
            o[i] = o[i] * MathF.Sin(g * MathF.PI / 2) + buffer[frames + i] * MathF.Cos(g * MathF.PI / 2);
        }
        return o;
    }

    /// <summary>
    /// Masters a buffer to an integrated loudness, with a smooth peak limiter holding it under
    /// <paramref name="ceilingDb"/> (a loop's gain runs round its seam, so the join stays seamless).
    /// </summary>
    public static float[] Master(float[] buffer, double lufs, float ceilingDb = -1.5f, bool loop = false, int rate = sampleRate)
    {
        float ceiling = MathF.Pow(10, ceilingDb / 20);
        for (int pass = 0; pass < 4; pass++)
        {
            Loudness.NormalizeTo(buffer, 1, rate, lufs);
            float peak = 0;
            foreach (var v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
            if (peak <= ceiling) break;
            Limit(buffer, ceiling * 0.98f, loop, rate);
        }
        float last = 0;
        foreach (var v in buffer) last = MathF.Max(last, MathF.Abs(v));
        if (last > ceiling) for (int i = 0; i < buffer.Length; i++) buffer[i] *= ceiling / last;
        return buffer;
    }

    // Gain that never lets a sample past the ceiling: it falls ahead of each peak over 2 ms and
    // recovers over about 80 ms, so it pumps no more than a compressor would and never clips.
    static void Limit(float[] s, float ceiling, bool loop, int rate)
    {
        int n = s.Length;
        if (n == 0) return;
        var g = new float[n];
        for (int i = 0; i < n; i++) g[i] = MathF.Min(1, ceiling / MathF.Max(1e-9f, MathF.Abs(s[i])));
        float release = 1 - MathF.Exp(-1f / (0.08f * rate)), attack = 1 - MathF.Exp(-1f / (0.002f * rate));
        int laps = loop ? 2 : 1;
        float y = 1;
        for (int lap = 0; lap < laps; lap++)
            for (int i = 0; i < n; i++) g[i] = y = MathF.Min(g[i], y + (1 - y) * release);
        y = 1;
        for (int lap = 0; lap < laps; lap++)
            for (int i = n - 1; i >= 0; i--) g[i] = y = MathF.Min(g[i], y + (1 - y) * attack);
        for (int i = 0; i < n; i++) s[i] *= g[i];
    }

    public static AudioClip ToClip(string name, float[] mono, int rate = sampleRate) => AudioClip.Create(name, mono, 1, rate);
}

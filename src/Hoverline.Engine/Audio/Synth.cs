/*
 * Builds sounds on mono float buffers: Buffer allocates silence, Add layers waves onto it, the
 * shaping methods rewrite it and ToClip copies the result into an AudioClip. Add and the shaping
 * methods change and return the array they were given, so calls can be chained. Order matters: a
 * wave added after Envelope is not shaped by it, and Normalize sees only the peak at that moment.
 * Pass one rate throughout, since seconds and hertz are converted with it.
 */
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
        // Or-ing in 1 keeps the state odd and so nonzero, even for seed 0; an xorshift state of
        // zero would stay zero.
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
                case Waveform.Square: v = phase < 0.5 ? 1f : -1f; break;
                case Waveform.Saw: v = (float)(phase * 2 - 1); break;
                case Waveform.Triangle: v = (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4); break;
                default:
                    s ^= s << 13; s ^= s >> 17; s ^= s << 5;
                    // The low 24 bits over 2^23 give 0 to just under 2, so noise runs from -1 to
                    // just below 1.
                    v = (s & 0xFFFFFF) / (float)0x800000 - 1f;
                    break;
            }
            buffer[i] += v * amplitude;
            phase += f / rate;
            // Keeping only the fraction holds phase between 0 and 1, as the wave formulas expect;
            // accumulating it keeps a glide free of jumps.
            phase -= Math.Floor(phase);
        }
        return buffer;
    }

    /// <summary>Attack, decay, sustain level, release (seconds); the release ends the buffer.</summary>
    public static float[] Envelope(float[] buffer, float attack, float decay, float sustain, float release, int rate = sampleRate)
    {
        int n = buffer.Length;
        int a = (int)(attack * rate), d = (int)(decay * rate), r = Math.Min(n, (int)(release * rate));
        int relStart = n - r;
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = i / (float)Math.Max(1, a);
            else if (i < a + d) g = 1f - (1f - sustain) * ((i - a) / (float)Math.Max(1, d));
            else g = sustain;
            // Multiplying lets a release that overlaps attack or decay fade from the level reached
            // there; r = 4 gives factors 1, 0.75, 0.5, 0.25.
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

    public static AudioClip ToClip(string name, float[] mono, int rate = sampleRate) => AudioClip.Create(name, mono, 1, rate);
}

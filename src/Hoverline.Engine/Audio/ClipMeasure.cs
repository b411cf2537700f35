using System.Numerics;

namespace Hoverline.Engine.Audio;

/// <summary>
/// What a clip's waveform says about clicks and folding: its loudest sample and loudness, the jumps
/// at its start, its end and its loop seam, and how much of its energy lies above 16 kHz.
/// Steps are in 16-bit sample units (32767 = full scale).
/// </summary>
public readonly record struct ClipMeasure(
    double seconds, double peakDb, double lufs, int startStep, int endStep, int seamStep, int maxStep, int typicalStep, double above16kDb)
{
    const float fullScale = 32767f;

    /// <summary>Measures the first channel (every clip of the game is mono; a stereo clip's left says enough).</summary>
    public static ClipMeasure Of(AudioClip clip)
    {
        int ch = clip.channels, n = clip.frames;
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = clip.samples[i * ch];
        float peak = 0;
        foreach (var v in clip.samples) peak = MathF.Max(peak, MathF.Abs(v));
        int window = Math.Max(1, clip.frequency / 1000); // the first millisecond
        float start = 0, max = 0;
        double sumSq = 0;
        for (int i = 0; i < n; i++)
        {
            float d = MathF.Abs(s[i] - (i > 0 ? s[i - 1] : 0));
            if (i < window) start = MathF.Max(start, d);
            max = MathF.Max(max, d);
            sumSq += d * d;
        }
        // The seam is heard as the step from the last sample to the first, measured against the slope
        // either side of it: a continuing waveform steps like its neighbours.
        float seam = n > 2 ? MathF.Abs(s[0] - s[n - 1] - (s[1] - s[0] + s[n - 1] - s[n - 2]) / 2) : 0;
        return new ClipMeasure(
            clip.length,
            peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity,
            Loudness.Integrated(clip),
            Units(start),
            n > 0 ? Units(MathF.Abs(s[^1])) : 0,
            Units(seam),
            Units(max),
            n > 1 ? Units((float)Math.Sqrt(sumSq / n)) : 0,
            EnergyAbove(s, clip.frequency, 16000));
    }

    static int Units(float v) => (int)MathF.Round(v * fullScale);

    /// <summary>Energy above <paramref name="hz"/> relative to the whole, in dB (Hann-windowed 2048-point spectra).</summary>
    public static double EnergyAbove(float[] s, int rate, float hz)
    {
        const int size = 2048;
        var buf = new Complex[size];
        double high = 0, all = 0;
        int cut = (int)Math.Ceiling(hz / rate * size);
        for (int at = 0; at + size <= s.Length || (at == 0 && s.Length > 0); at += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
                buf[i] = at + i < s.Length ? s[at + i] * w : 0;
            }
            Fft(buf);
            for (int k = 1; k < size / 2; k++)
            {
                double p = buf[k].Real * buf[k].Real + buf[k].Imaginary * buf[k].Imaginary;
                all += p;
                if (k >= cut) high += p;
            }
            if (at + size > s.Length) break;
        }
        if (all <= 0) return double.NegativeInfinity;
        return high > 0 ? 10 * Math.Log10(high / all) : -200;
    }

    static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var z = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * z;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    z *= w;
                }
            }
        }
    }
}

namespace Hoverline.Engine.Audio;

/// <summary>
/// Integrated loudness as broadcast meters read it: K-weighted mean square over 400 ms blocks that
/// overlap by three quarters, gated at −70 LUFS absolute and then 10 LU under the mean of what is left.
/// Left and right count with weight one each; a mono clip is one channel. A clip shorter than a block
/// is read as one block padded with silence, so a blip reads as loud as it sounds among other sounds.
/// </summary>
public static class Loudness
{
    /// <summary>What <see cref="Integrated"/> returns for silence.</summary>
    public const double silent = double.NegativeInfinity;

    /// <summary>Integrated loudness in LUFS of interleaved samples.</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int channels, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int frames = samples.Length / channels;
        int hop = rate / 10, block = 4 * hop;
        // Squared K-weighted samples, summed over channels, in 100 ms steps; a block is four steps.
        int steps = Math.Max(4, frames / hop);
        var stepEnergy = new double[steps];
        for (int c = 0; c < channels; c++)
        {
            var shelf = KShelf(rate);
            var highPass = KHighPass(rate);
            for (int f = 0; f < steps * hop; f++)
            {
                double y = highPass.Process(shelf.Process(f < frames ? samples[f * channels + c] : 0));
                stepEnergy[f / hop] += y * y;
            }
        }
        int blocks = steps - 3;
        var power = new double[blocks];
        for (int b = 0; b < blocks; b++) power[b] = (stepEnergy[b] + stepEnergy[b + 1] + stepEnergy[b + 2] + stepEnergy[b + 3]) / block;
        double absGate = PowerOf(-70);
        double relGate = PowerOf(Lufs(Mean(power, absGate)) - 10);
        return Lufs(Mean(power, Math.Max(absGate, relGate)));
    }

    /// <summary>Integrated loudness of a clip.</summary>
    public static double Integrated(AudioClip clip) => Integrated(clip.samples, clip.channels, clip.frequency);

    static double Mean(double[] power, double gate)
    {
        double sum = 0;
        int n = 0;
        foreach (var p in power)
        {
            if (p <= gate) continue;
            sum += p;
            n++;
        }
        return n == 0 ? 0 : sum / n;
    }

    static double Lufs(double power) => power > 0 ? -0.691 + 10 * Math.Log10(power) : silent;

    static double PowerOf(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    /// <summary>Scales samples in place so they read <paramref name="targetLufs"/>; returns the gain.</summary>
    public static float NormalizeTo(float[] samples, int channels, int rate, double targetLufs)
    {
        double now = Integrated(samples, channels, rate);
        if (double.IsNegativeInfinity(now)) return 1;
        float gain = (float)Math.Pow(10, (targetLufs - now) / 20);
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        return gain;
    }

    // The head's acoustic effect: a +4 dB shelf above about 1.7 kHz.
    static Biquad KShelf(int rate)
    {
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    // Rumble that the ear barely weighs: a second-order high-pass near 38 Hz.
    static Biquad KHighPass(int rate)
    {
        double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        double a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double x1, x2, y1, y2;

        public double Process(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            return y;
        }
    }
}

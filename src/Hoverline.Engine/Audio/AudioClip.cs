namespace Hoverline.Engine.Audio;

/// <summary>PCM samples made in code: interleaved floats in -1..1, one or two channels.</summary>
public sealed class AudioClip
{
    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    /// <summary>Interleaved samples (left, right, left, … for stereo).</summary>
    public float[] samples { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int frames => samples.Length / channels;
    public float length => frames / (float)frequency;

    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip '{name}': channels must be 1 or 2");
        if (frequency is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"clip '{name}': frequency must be 1000..192000 Hz");
        if (samples.Length % channels != 0) throw new ArgumentException($"clip '{name}': {samples.Length} samples do not split into {channels} channels", nameof(samples));
        return new AudioClip(name, (float[])samples.Clone(), channels, frequency);
    }

    /// <summary>The sample of a channel at a fractional frame, linearly interpolated; wraps when looping.</summary>
    internal float Sample(double frame, int channel, bool loop)
    {
        int n = frames;
        if (n == 0) return 0;
        int ch = channels == 1 ? 0 : channel;
        int i0 = (int)frame;
        float t = (float)(frame - i0);
        int i1 = i0 + 1;
        if (loop) { i0 %= n; i1 %= n; }
        else
        {
            if (i0 >= n) return 0;
            if (i1 >= n) i1 = n - 1;
        }
        float a = samples[i0 * channels + ch], b = samples[i1 * channels + ch];
        return a + (b - a) * t;
    }
}

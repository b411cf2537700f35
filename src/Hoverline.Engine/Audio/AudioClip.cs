namespace Hoverline.Engine.Audio;

/// <summary>PCM samples made in code: interleaved floats in -1..1, one or two channels.</summary>
public sealed class AudioClip
{
    readonly Lazy<float[]> made;

    AudioClip(string name, Lazy<float[]> made, int frames, int channels, int frequency)
    {
        this.name = name;
        this.made = made;
        this.frames = frames;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    /// <summary>Interleaved samples (left, right, left, … for stereo); a deferred clip makes them here the first time.</summary>
    public float[] samples => made.Value;
    /// <summary>Whether the samples exist yet (a deferred clip's are made when first read).</summary>
    public bool isMade => made.IsValueCreated;
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int frames { get; }
    public float length => frames / (float)frequency;

    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip '{name}': channels must be 1 or 2");
        if (frequency is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"clip '{name}': frequency must be 1000..192000 Hz");
        if (samples.Length % channels != 0) throw new ArgumentException($"clip '{name}': {samples.Length} samples do not split into {channels} channels", nameof(samples));
        var copy = (float[])samples.Clone();
        return new AudioClip(name, new Lazy<float[]>(copy), copy.Length / channels, channels, frequency);
    }

    /// <summary>
    /// A clip whose length is known at once and whose samples <paramref name="make"/> makes the first
    /// time they are read (by the mixer or a measure), on whichever thread reads them first; a clip
    /// nobody plays or measures costs nothing. The made samples must fill the frames given.
    /// </summary>
    public static AudioClip Deferred(string name, int frames, int channels, int frequency, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip '{name}': channels must be 1 or 2");
        if (frequency is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"clip '{name}': frequency must be 1000..192000 Hz");
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        float[] Make()
        {
            var s = make();
            if (s.Length != frames * channels) throw new InvalidOperationException($"clip '{name}': made {s.Length} samples for {frames} frames of {channels} channels");
            return s;
        }
        return new AudioClip(name, new Lazy<float[]>(Make, LazyThreadSafetyMode.ExecutionAndPublication), frames, channels, frequency);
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

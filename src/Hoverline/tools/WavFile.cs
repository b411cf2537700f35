using Hoverline.Engine.Audio;

namespace Hoverline.tools;

/// <summary>Clips as 16-bit PCM WAV files, for listening outside the game.</summary>
public static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.samples;
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.channels);
        w.Write(clip.frequency);
        w.Write(clip.frequency * clip.channels * 2);
        w.Write((short)(clip.channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var v in samples) w.Write((short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>True when the bytes begin like a WAV file (an earlier write of ours may be replaced).</summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);

    /// <summary>Loudest sample in dBFS (−∞ for silence).</summary>
    public static double PeakDb(AudioClip clip)
    {
        float max = 0;
        foreach (var v in clip.samples) max = MathF.Max(max, MathF.Abs(v));
        return max > 0 ? 20 * Math.Log10(max) : double.NegativeInfinity;
    }
}

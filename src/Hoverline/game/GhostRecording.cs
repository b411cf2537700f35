using System.Buffers.Binary;
using System.Numerics;

namespace Hoverline.game;

/// <summary>
/// One race's path as the bike flew it, sampled at a fixed rate from the start, and its compact
/// file form: a header (magic "HLGH", version, level, finish time, sample rate, sample count), then
/// 22 bytes a sample (position as three floats, rotation as four signed 16-bit fractions, speed in
/// fiftieths of a metre a second), then an FNV-1a checksum of all that comes before it.
/// </summary>
public sealed class GhostRecording
{
    public const int version = 1;
    public const int defaultSampleRate = 20;
    const uint magic = 0x48474C48; // "HLGH" read little-endian
    public const int headerBytes = 4 + 2 + 4 + 4 + 2 + 4;
    public const int sampleBytes = 12 + 8 + 2;
    /// <summary>An hour at the default rate; longer is not a race this game runs.</summary>
    public const int maxSamples = 3600 * defaultSampleRate;
    public static int MaxFileBytes => headerBytes + maxSamples * sampleBytes + 4;

    public readonly record struct Pose(Vector3 position, Quaternion rotation, float speed);

    public int level;
    public float finishTime;
    public int sampleRate = defaultSampleRate;
    public readonly List<Pose> samples = new();

    public float duration => samples.Count == 0 ? 0 : (samples.Count - 1) / (float)sampleRate;

    /// <summary>The pose at <paramref name="t"/> seconds of race time, between the two samples around it; held at the ends.</summary>
    public Pose PoseAt(float t)
    {
        if (samples.Count == 0) return default;
        float f = Math.Clamp(t * sampleRate, 0, samples.Count - 1);
        int i = Math.Min((int)f, samples.Count - 2);
        if (i < 0) return samples[0];
        var a = samples[i];
        var b = samples[i + 1];
        float k = f - i;
        return new Pose(Vector3.Lerp(a.position, b.position, k), Quaternion.Slerp(a.rotation, b.rotation, k), a.speed + (b.speed - a.speed) * k);
    }

    /// <summary>The sample as the file keeps it (what a round trip gives back).</summary>
    public static Pose Quantized(Pose p)
    {
        var q = Unit(p.rotation);
        return new Pose(p.position, new Quaternion(Unit(Fraction(q.X)), Unit(Fraction(q.Y)), Unit(Fraction(q.Z)), Unit(Fraction(q.W))), Speed(SpeedUnits(p.speed)));
    }

    // A rotation read back from a file is unit to within its rounding: left as it is, it writes the same bytes again.
    static Quaternion Unit(Quaternion q)
    {
        float l = q.LengthSquared();
        return l < 1e-12f || !float.IsFinite(l) ? Quaternion.Identity : MathF.Abs(l - 1) < 1e-3f ? q : Quaternion.Normalize(q);
    }

    static short Fraction(float v) => (short)Math.Clamp(MathF.Round(v * short.MaxValue), -short.MaxValue, short.MaxValue);
    static float Unit(short v) => v / (float)short.MaxValue;
    static ushort SpeedUnits(float v) => (ushort)Math.Clamp(MathF.Round((float.IsFinite(v) ? v : 0) * 50f), 0, ushort.MaxValue);
    static float Speed(ushort v) => v / 50f;

    public byte[] Encode()
    {
        if (samples.Count > maxSamples) throw new InvalidOperationException($"more than {maxSamples} samples");
        var bytes = new byte[headerBytes + samples.Count * sampleBytes + 4];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, magic);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], version);
        BinaryPrimitives.WriteInt32LittleEndian(s[6..], level);
        BinaryPrimitives.WriteSingleLittleEndian(s[10..], finishTime);
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], (ushort)sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], samples.Count);
        int o = headerBytes;
        foreach (var p in samples)
        {
            var q = Unit(p.rotation);
            BinaryPrimitives.WriteSingleLittleEndian(s[o..], p.position.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 4)..], p.position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 8)..], p.position.Z);
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 12)..], Fraction(q.X));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 14)..], Fraction(q.Y));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 16)..], Fraction(q.Z));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 18)..], Fraction(q.W));
            BinaryPrimitives.WriteUInt16LittleEndian(s[(o + 20)..], SpeedUnits(p.speed));
            o += sampleBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[o..], Checksum(s[..o]));
        return bytes;
    }

    public enum Outcome { Loaded, OtherVersion, Damaged }

    /// <summary>Decodes a ghost file of <paramref name="expectedLevel"/>; <paramref name="problem"/> says what is wrong otherwise.</summary>
    public static Outcome TryDecode(ReadOnlySpan<byte> s, int expectedLevel, out GhostRecording? ghost, out string problem)
    {
        ghost = null;
        problem = "";
        if (s.Length < headerBytes + 4 || BinaryPrimitives.ReadUInt32LittleEndian(s) != magic) { problem = "not a ghost file"; return Outcome.Damaged; }
        int v = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (v != version) { problem = $"ghost version {v}, this game reads {version}"; return Outcome.OtherVersion; }
        int level = BinaryPrimitives.ReadInt32LittleEndian(s[6..]);
        float finish = BinaryPrimitives.ReadSingleLittleEndian(s[10..]);
        int rate = BinaryPrimitives.ReadUInt16LittleEndian(s[14..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        if (count is < 1 or > maxSamples || s.Length != headerBytes + count * sampleBytes + 4) { problem = "the length does not match the sample count"; return Outcome.Damaged; }
        int end = headerBytes + count * sampleBytes;
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[end..]) != Checksum(s[..end])) { problem = "the checksum does not match"; return Outcome.Damaged; }
        if (level != expectedLevel) { problem = $"it is the ghost of level {level}"; return Outcome.Damaged; }
        if (!(finish > 0) || !float.IsFinite(finish) || rate is < 1 or > 1000) { problem = "the finish time or the sample rate is out of range"; return Outcome.Damaged; }
        var g = new GhostRecording { level = level, finishTime = finish, sampleRate = rate };
        for (int o = headerBytes; o < end; o += sampleBytes)
        {
            var pos = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s[o..]), BinaryPrimitives.ReadSingleLittleEndian(s[(o + 4)..]), BinaryPrimitives.ReadSingleLittleEndian(s[(o + 8)..]));
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) { problem = "a position is not a number"; return Outcome.Damaged; }
            var rot = new Quaternion(Unit(BinaryPrimitives.ReadInt16LittleEndian(s[(o + 12)..])), Unit(BinaryPrimitives.ReadInt16LittleEndian(s[(o + 14)..])),
                Unit(BinaryPrimitives.ReadInt16LittleEndian(s[(o + 16)..])), Unit(BinaryPrimitives.ReadInt16LittleEndian(s[(o + 18)..])));
            g.samples.Add(new Pose(pos, rot, Speed(BinaryPrimitives.ReadUInt16LittleEndian(s[(o + 20)..]))));
        }
        ghost = g;
        return Outcome.Loaded;
    }

    static uint Checksum(ReadOnlySpan<byte> s)
    {
        uint h = 2166136261;
        foreach (var b in s) h = (h ^ b) * 16777619;
        return h;
    }
}

using System.Buffers.Binary;

namespace Hoverline.game;

/// <summary>
/// What the expert autopilot did on a level, as the medals folder keeps it: whether it won, its
/// time and its ghost. File form: magic "HLAU", version, level, won flag, time, the ghost's length,
/// the build that timed it (length-prefixed UTF-8), the ghost's bytes (a ghost file of its own),
/// then an FNV-1a checksum of all that comes before it. Another build may ride the level another
/// way, so its record reads as one of another version: set aside and timed again.
/// </summary>
public sealed class AuthorRecord
{
    public const int version = 2;
    const uint magic = 0x55414C48; // "HLAU" read little-endian
    const int headerBytes = 4 + 2 + 4 + 1 + 4 + 4;
    const int maxBuildBytes = 256;
    public static int MaxFileBytes => headerBytes + 2 + maxBuildBytes + GhostRecording.MaxFileBytes + 4;

    /// <summary>The build that timed the level.</summary>
    public string build = Hoverline.data.GameVersion.buildStamp;

    public int level;
    /// <summary>The autopilot's finish time when it won the level; null when it did not.</summary>
    public float? time;
    /// <summary>The run as a ghost to race; null when the autopilot did not win.</summary>
    public GhostRecording? ghost;

    public byte[] Encode()
    {
        var ghostBytes = ghost?.Encode() ?? [];
        var stamp = System.Text.Encoding.UTF8.GetBytes(build);
        if (stamp.Length > maxBuildBytes) throw new InvalidOperationException("the build stamp is too long");
        int ghostAt = headerBytes + 2 + stamp.Length;
        var bytes = new byte[ghostAt + ghostBytes.Length + 4];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, magic);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], version);
        BinaryPrimitives.WriteInt32LittleEndian(s[6..], level);
        s[10] = time != null ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteSingleLittleEndian(s[11..], time ?? 0);
        BinaryPrimitives.WriteInt32LittleEndian(s[15..], ghostBytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(s[headerBytes..], (ushort)stamp.Length);
        stamp.CopyTo(s[(headerBytes + 2)..]);
        ghostBytes.CopyTo(s[ghostAt..]);
        int end = ghostAt + ghostBytes.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(s[end..], Checksum(s[..end]));
        return bytes;
    }

    /// <summary>Decodes the record of <paramref name="expectedLevel"/>; <paramref name="problem"/> says what is wrong otherwise.</summary>
    public static GhostRecording.Outcome TryDecode(ReadOnlySpan<byte> s, int expectedLevel, out AuthorRecord? record, out string problem)
    {
        record = null;
        problem = "";
        if (s.Length < headerBytes + 4 || BinaryPrimitives.ReadUInt32LittleEndian(s) != magic) { problem = "not an author time file"; return GhostRecording.Outcome.Damaged; }
        int v = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (v != version) { problem = $"author time version {v}, this game reads {version}"; return GhostRecording.Outcome.OtherVersion; }
        int ghostLength = BinaryPrimitives.ReadInt32LittleEndian(s[15..]);
        int stampLength = s.Length >= headerBytes + 2 ? BinaryPrimitives.ReadUInt16LittleEndian(s[headerBytes..]) : -1;
        int ghostAt = headerBytes + 2 + stampLength;
        if (stampLength is < 0 or > maxBuildBytes || ghostLength < 0 || ghostLength > GhostRecording.MaxFileBytes || s.Length != ghostAt + ghostLength + 4) { problem = "the length does not match"; return GhostRecording.Outcome.Damaged; }
        int end = ghostAt + ghostLength;
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[end..]) != Checksum(s[..end])) { problem = "the checksum does not match"; return GhostRecording.Outcome.Damaged; }
        string build;
        try { build = new System.Text.UTF8Encoding(false, true).GetString(s.Slice(headerBytes + 2, stampLength)); }
        catch (System.Text.DecoderFallbackException) { problem = "the build is not UTF-8"; return GhostRecording.Outcome.Damaged; }
        if (build != Hoverline.data.GameVersion.buildStamp) { problem = $"timed by build {build}, this is build {Hoverline.data.GameVersion.buildStamp}"; return GhostRecording.Outcome.OtherVersion; }
        int level = BinaryPrimitives.ReadInt32LittleEndian(s[6..]);
        if (level != expectedLevel) { problem = $"it is the author time of level {level}"; return GhostRecording.Outcome.Damaged; }
        byte won = s[10];
        float time = BinaryPrimitives.ReadSingleLittleEndian(s[11..]);
        if (won > 1 || (won == 1) != (ghostLength > 0)) { problem = "the won flag does not match the ghost"; return GhostRecording.Outcome.Damaged; }
        var r = new AuthorRecord { level = level, build = build };
        if (won == 1)
        {
            if (!(time > 0) || !float.IsFinite(time)) { problem = "the time is out of range"; return GhostRecording.Outcome.Damaged; }
            if (GhostRecording.TryDecode(s[ghostAt..end], level, out var ghost, out var ghostProblem) != GhostRecording.Outcome.Loaded)
            {
                problem = "its ghost: " + ghostProblem;
                return GhostRecording.Outcome.Damaged;
            }
            if (ghost!.finishTime != time) { problem = "the ghost's finish is not the author time"; return GhostRecording.Outcome.Damaged; }
            r.time = time;
            r.ghost = ghost;
        }
        record = r;
        return GhostRecording.Outcome.Loaded;
    }

    static uint Checksum(ReadOnlySpan<byte> s)
    {
        uint h = 2166136261;
        foreach (var b in s) h = (h ^ b) * 16777619;
        return h;
    }
}

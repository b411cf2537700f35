using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Hoverline.game;

/// <summary>
/// A race as it can be played again: the build that rode it, the level and everything the race
/// draws from (the save record with its upgrades, the preferences with the control bindings, the
/// diamond seed, the autopilot that drove it if one did, the ghost it flew), every frame's length
/// and controls from the race scene's first frame, checkpoints of where the bike was, and the
/// race's ghost samples as a picture to fall back on. File form: magic "HLRP", version, then the
/// fields in order (texts and blobs length-prefixed), then an FNV-1a checksum of all before it.
/// </summary>
public sealed class ReplayFile
{
    public const int version = 2;
    const uint magic = 0x50524C48; // "HLRP" read little-endian
    public const string extension = ".replay";
    /// <summary>Two hours at 60 frames a second: a scene sat in longer is not kept as a replay.</summary>
    public const int maxFrames = 2 * 3600 * 60;
    public const int maxCheckpoints = 100_000;
    const int maxBlob = 1 << 20, maxText = 512;
    /// <summary>The frames' bytes at most: a frame takes about ten, one with many keys changed a few hundred.</summary>
    const int maxFrameBytes = 64 << 20;
    public static int MaxFileBytes => 64 + 2 * maxText + 2 * maxBlob + 2 * GhostRecording.MaxFileBytes + maxFrameBytes + 28 + 2 * maxFrames + 4 * maxDeliveredIds + maxCheckpoints * checkpointBytes + 64;
    const int checkpointBytes = 4 + 4 + 12 + 1;

    /// <summary>What a checkpoint marks: a moment every few seconds, a quarter of the route passed, the race decided, or the recording's end.</summary>
    public enum Mark : byte { Tick = 0, Section = 1, Decided = 2, End = 3 }

    /// <summary>Where the bike was at a frame of the recording, with the race clock then.</summary>
    public readonly record struct Checkpoint(int frame, float time, Vector3 position, Mark mark);

    public string build = "";
    public int level;
    public int diamondSeed;
    /// <summary>The autopilot's skill name when it drove the race ("" when the player did), its seed and retry.</summary>
    public string autopilot = "";
    public int autopilotSeed, autopilotRetry;
    /// <summary>
    /// The frame in which the bike was set on the ground (-1 if it never was): the loading before
    /// it runs at its own pace, so a replay picks the recording up from here.
    /// </summary>
    public int dropFrame = -1;
    /// <summary>
    /// The game time at the race scene's first frame, -1 when unknown (earlier files): the race
    /// clock reads it in floats, so a replay picks the clock up there.
    /// </summary>
    public double startTime = -1;
    /// <summary>The physics seconds not yet stepped at that frame's start (which frames step follows from it).</summary>
    public double startBacklog;
    /// <summary>
    /// How many worker results (ground, colliders, route pieces) each frame of the race scene
    /// handed over, and which: <see cref="deliveredIds"/> numbers their requests from the race
    /// scene's first, in the order they were handed over. The windowed game hands them over as the
    /// workers finish, so a replay hands over the same. Empty in earlier files.
    /// </summary>
    public ushort[] deliveries = [];
    public int[] deliveredIds = [];
    /// <summary>Results a replay keeps the order of at most.</summary>
    public const int maxDeliveredIds = 1 << 22;
    /// <summary>The display quality the race ran at (its view distance lays scenery with colliders).</summary>
    public byte quality;
    /// <summary>The save file's bytes at the race's start (its upgrades, coins, diamonds, bests).</summary>
    public byte[] progress = [];
    /// <summary>The preferences file's bytes at the race's start (the control bindings among them); empty when there was none.</summary>
    public byte[] preferences = [];
    /// <summary>The ghost the race flew, or null.</summary>
    public GhostRecording? flown;
    /// <summary>The race's own path, the picture shown when the race cannot be played again.</summary>
    public GhostRecording ride = new();
    /// <summary>The race clock at the recording's end, and whether the race had finished by then.</summary>
    public float finalTime;
    public bool finished;
    public ReplayFrames frames = new();
    public readonly List<Checkpoint> checkpoints = new();

    /// <summary>The split times of the last race in the recording (0 where not passed), from its section checkpoints.</summary>
    public float[] Splits()
    {
        var s = new float[4];
        int lastDecided = checkpoints.FindLastIndex(c => c.mark == Mark.Decided);
        int from = lastDecided < 0 ? 0 : checkpoints.FindLastIndex(lastDecided - 1, c => c.mark == Mark.Decided) + 1;
        int n = 0;
        for (int i = from; i < checkpoints.Count && n < 4; i++)
        {
            var c = checkpoints[i];
            if (c.mark == Mark.Section && c.time > 0) s[n++] = c.time;
            if (c.mark == Mark.Decided) break;
        }
        return s;
    }

    public byte[] Encode()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(magic);
            w.Write((ushort)version);
            Text(w, build);
            w.Write(level);
            w.Write(diamondSeed);
            Text(w, autopilot);
            w.Write(autopilotSeed);
            w.Write(autopilotRetry);
            w.Write(dropFrame);
            w.Write(quality);
            Blob(w, progress);
            Blob(w, preferences);
            Blob(w, flown?.Encode() ?? []);
            Blob(w, ride.Encode());
            w.Write(finalTime);
            w.Write(finished);
            var f = frames.bytes;
            w.Write(frames.count);
            w.Write(f.Length);
            w.Write(f);
            w.Write(startTime);
            w.Write(startBacklog);
            w.Write(deliveries.Length);
            foreach (var d in deliveries) w.Write(d);
            w.Write(deliveredIds.Length);
            foreach (var id in deliveredIds) w.Write(id);
            w.Write(checkpoints.Count);
            foreach (var c in checkpoints)
            {
                w.Write(c.frame);
                w.Write(c.time);
                w.Write(c.position.X);
                w.Write(c.position.Y);
                w.Write(c.position.Z);
                w.Write((byte)c.mark);
            }
        }
        var body = ms.ToArray();
        var bytes = new byte[body.Length + 4];
        body.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(body.Length), Checksum(body));
        return bytes;
    }

    static void Text(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    static void Blob(BinaryWriter w, byte[] b)
    {
        w.Write(b.Length);
        w.Write(b);
    }

    /// <summary>Decodes a replay; <paramref name="expectedLevel"/> when set must be its level. <paramref name="problem"/> says what is wrong otherwise.</summary>
    public static GhostRecording.Outcome TryDecode(ReadOnlySpan<byte> s, int? expectedLevel, out ReplayFile? replay, out string problem)
    {
        replay = null;
        problem = "";
        if (s.Length < 10 || BinaryPrimitives.ReadUInt32LittleEndian(s) != magic) { problem = "not a replay file"; return GhostRecording.Outcome.Damaged; }
        int v = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (v != version && v != 1) { problem = $"replay version {v}, this game reads {version}"; return GhostRecording.Outcome.OtherVersion; }
        int end = s.Length - 4;
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[end..]) != Checksum(s[..end])) { problem = "the checksum does not match"; return GhostRecording.Outcome.Damaged; }
        var r = new ReplayFile();
        var reader = new Reader(s[..end]) { at = 6 };
        try
        {
            r.build = reader.Text();
            r.level = reader.Int();
            if (expectedLevel is int want && r.level != want) { problem = $"it is a replay of level {r.level}"; return GhostRecording.Outcome.Damaged; }
            if (r.level < 1) { problem = $"level {r.level} is no level"; return GhostRecording.Outcome.Damaged; }
            r.diamondSeed = reader.Int();
            r.autopilot = reader.Text();
            r.autopilotSeed = reader.Int();
            r.autopilotRetry = reader.Int();
            r.dropFrame = reader.Int();
            r.quality = reader.Byte();
            if (r.quality > 2) { problem = "the display quality is out of range"; return GhostRecording.Outcome.Damaged; }
            r.progress = reader.Blob(maxBlob).ToArray();
            r.preferences = reader.Blob(maxBlob).ToArray();
            var flown = reader.Blob(GhostRecording.MaxFileBytes);
            if (flown.Length > 0)
            {
                // The ghost flown may be another level's file the player picked; only its own checks apply.
                int flownLevel = flown.Length >= 10 ? BinaryPrimitives.ReadInt32LittleEndian(flown[6..]) : 0;
                if (GhostRecording.TryDecode(flown, flownLevel, out r.flown, out var fp) != GhostRecording.Outcome.Loaded) { problem = "the ghost it flew: " + fp; return GhostRecording.Outcome.Damaged; }
            }
            var ride = reader.Blob(GhostRecording.MaxFileBytes);
            if (GhostRecording.TryDecode(ride, r.level, out var rideGhost, out var rp) != GhostRecording.Outcome.Loaded) { problem = "its ghost samples: " + rp; return GhostRecording.Outcome.Damaged; }
            r.ride = rideGhost!;
            r.finalTime = reader.Float();
            byte fin = reader.Byte();
            if (fin > 1 || !float.IsFinite(r.finalTime) || r.finalTime < 0) { problem = "the final time is out of range"; return GhostRecording.Outcome.Damaged; }
            r.finished = fin == 1;
            int count = reader.Int();
            var frameBytes = reader.Blob(maxFrameBytes);
            if (count is < 1 or > maxFrames) { problem = "its frame count is out of range"; return GhostRecording.Outcome.Damaged; }
            if (!ReplayFrames.TryRead(frameBytes, count, out var frames, out var fpr)) { problem = "its frames: " + fpr; return GhostRecording.Outcome.Damaged; }
            r.frames = frames!;
            if (r.dropFrame < -1 || r.dropFrame >= count) { problem = "the frame the bike was dropped is out of range"; return GhostRecording.Outcome.Damaged; }
            if (v >= 2)
            {
                r.startTime = reader.Double();
                r.startBacklog = reader.Double();
                if (!(r.startTime >= 0 || r.startTime == -1) || !double.IsFinite(r.startTime) || !(r.startBacklog >= 0) || r.startBacklog > 1) { problem = "the game time at its start is out of range"; return GhostRecording.Outcome.Damaged; }
                int n = reader.Int();
                if (n != 0 && n != count) { problem = "its handed-over results do not match its frames"; return GhostRecording.Outcome.Damaged; }
                r.deliveries = new ushort[n];
                long sum = 0;
                for (int i = 0; i < n; i++) sum += r.deliveries[i] = reader.UShort();
                int ids = reader.Int();
                if (ids != sum || ids > maxDeliveredIds) { problem = "its handed-over results do not match their count"; return GhostRecording.Outcome.Damaged; }
                r.deliveredIds = new int[ids];
                for (int i = 0; i < ids; i++) r.deliveredIds[i] = reader.Int();
            }
            int checks = reader.Int();
            if (checks is < 1 or > maxCheckpoints) { problem = "the checkpoint count is out of range"; return GhostRecording.Outcome.Damaged; }
            int lastFrame = -1;
            for (int i = 0; i < checks; i++)
            {
                int frame = reader.Int();
                float time = reader.Float();
                var pos = new Vector3(reader.Float(), reader.Float(), reader.Float());
                byte mark = reader.Byte();
                if (frame < lastFrame || frame >= count || mark > (byte)Mark.End || !(time >= 0) || !float.IsFinite(time) || !float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
                { problem = $"checkpoint {i + 1} is out of range"; return GhostRecording.Outcome.Damaged; }
                lastFrame = frame;
                r.checkpoints.Add(new Checkpoint(frame, time, pos, (Mark)mark));
            }
            if (r.checkpoints[^1].mark != Mark.End || r.checkpoints[^1].frame != count - 1) { problem = "it does not end with its last frame"; return GhostRecording.Outcome.Damaged; }
            if (reader.at != end) { problem = "there are bytes after the checkpoints"; return GhostRecording.Outcome.Damaged; }
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return GhostRecording.Outcome.Damaged;
        }
        replay = r;
        return GhostRecording.Outcome.Loaded;
    }

    ref struct Reader(ReadOnlySpan<byte> s)
    {
        readonly ReadOnlySpan<byte> s = s;
        public int at;

        ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || at + n > s.Length) throw new FormatException("it ends before its fields do");
            var r = s.Slice(at, n);
            at += n;
            return r;
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        public byte Byte() => Take(1)[0];

        public string Text()
        {
            int n = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            if (n > maxText) throw new FormatException("a text is too long");
            try { return new UTF8Encoding(false, true).GetString(Take(n)); }
            catch (DecoderFallbackException) { throw new FormatException("a text is not UTF-8"); }
        }

        public ReadOnlySpan<byte> Blob(int limit)
        {
            int n = Int();
            if (n < 0 || n > limit) throw new FormatException("a part's length is out of range");
            return Take(n);
        }
    }

    static uint Checksum(ReadOnlySpan<byte> s)
    {
        uint h = 2166136261;
        foreach (var b in s) h = (h ^ b) * 16777619;
        return h;
    }
}

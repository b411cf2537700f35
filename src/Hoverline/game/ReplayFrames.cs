/*
 * Packs a race scene's controls into a compact byte stream and turns that stream back into
 * controls. Recording goes through State.Read and Add, which writes only the differences from the
 * frame before. Reading goes through Cursor, which lays those differences over one running State,
 * so frames can be decoded only in order from the first. TryRead walks a whole stream this way
 * before accepting it, and the recorder's Snapshot uses it to get a separate copy of its frames.
 * In playback ApplyBeforePoll and ApplyAfterPoll put a State into Input, one on each side of the
 * frame's input poll.
 */
using System.Buffers.Binary;
using System.Numerics;
using Hoverline.Engine.Input;

namespace Hoverline.game;

/// <summary>
/// Every frame of a race scene as the game read it: the frame's length, the tilt the bike steered
/// by, and the keys, pad buttons, stick, triggers and mouse as they stood (only what changed is
/// kept). Played back, each frame's controls go into the input before the frame runs, so whatever
/// reads them (the pedals through the bindings, the pause and restart keys, the rider's walk)
/// reads them again. Frame form: length and tilt as floats, a byte of flags, then what changed.
/// </summary>
public sealed class ReplayFrames
{
    /// <summary>One frame's controls in full.</summary>
    public sealed class State
    {
        public float deltaTime, tilt;
        public Vector2 stick, mouse;
        public float leftTrigger, rightTrigger;
        public byte mouseButtons;
        public bool padConnected;
        public readonly HashSet<KeyCode> keys = new();
        public readonly HashSet<GamepadButton> pads = new();

        /// <summary>What the game reads this frame.</summary>
        public static State Read(float deltaTime)
        {
            var s = new State { deltaTime = deltaTime, tilt = Input.acceleration.X, stick = Input.leftStick, leftTrigger = Input.leftTrigger, rightTrigger = Input.rightTrigger, mouse = Input.mousePosition, padConnected = Input.gamepadConnected };
            foreach (var k in allKeys) if (Input.GetKey(k)) s.keys.Add(k);
            foreach (var b in allPads) if (Input.GetButton(b)) s.pads.Add(b);
            // One bit per button: buttons 0 and 2 held give 1 + 4 = 5. Three buttons reach 7 at
            // most, the highest value Cursor accepts.
            for (int b = 0; b < 3; b++) if (Input.GetMouseButton(b)) s.mouseButtons |= (byte)(1 << b);
            return s;
        }

        /// <summary>
        /// Refills this State's own sets instead of sharing the other's, so later changes to one
        /// State do not show in the other.
        /// </summary>
        internal void CopyFrom(State o)
        {
            (deltaTime, tilt, stick, mouse, leftTrigger, rightTrigger, mouseButtons, padConnected) = (o.deltaTime, o.tilt, o.stick, o.mouse, o.leftTrigger, o.rightTrigger, o.mouseButtons, o.padConnected);
            keys.Clear();
            keys.UnionWith(o.keys);
            pads.Clear();
            pads.UnionWith(o.pads);
        }
    }

    /// <summary>
    /// None is left out because Cursor rejects a frame that names it. Distinct drops the repeats
    /// that enum names sharing a value would give.
    /// </summary>
    static readonly KeyCode[] allKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();
    static readonly GamepadButton[] allPads = Enum.GetValues<GamepadButton>();
    /// <summary>
    /// Bits of the flags byte, one per optional part. Add writes the parts and Next reads them in
    /// the same order: stick, triggers, keys, pads, mouse, mouse buttons, connected. Changing a
    /// value or the order makes existing streams unreadable.
    /// </summary>
    const byte stickFlag = 1, triggerFlag = 2, keyFlag = 4, padFlag = 8, mouseFlag = 16, buttonFlag = 32, connectedFlag = 64;
    /// <summary>
    /// Size of Add's stack buffer, 582 bytes: 9 of header, 8 stick, 8 triggers, 2 + 512 for up to
    /// 256 key changes, 1 + 32 for pad changes, 8 mouse, 1 buttons, 1 connected. A new field in the
    /// frame needs its bytes added here.
    /// </summary>
    public const int maxFrameBytes = 4 + 4 + 1 + 8 + 8 + 2 + 256 * 2 + 1 + 32 + 8 + 1 + 1;

    readonly MemoryStream stream = new();
    /// <summary>
    /// The state after the last frame in the stream, which Add compares the next one with. It must
    /// move together with stream and count, or later differences decode wrongly.
    /// </summary>
    readonly State last = new();
    public int count { get; private set; }
    /// <summary>
    /// Makes a fresh array at each access, so a Cursor from Read does not see frames added
    /// afterwards.
    /// </summary>
    public byte[] bytes => stream.ToArray();

    public void Add(State s)
    {
        Span<byte> b = stackalloc byte[maxFrameBytes];
        BinaryPrimitives.WriteSingleLittleEndian(b, s.deltaTime);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], s.tilt);
        // The parts start at 9: floats at 0 and 4, and byte 8 kept for the flags, which are known
        // only once the parts are written.
        int o = 9;
        byte flags = 0;
        // The first frame writes stick, triggers, mouse, buttons and connection whatever their
        // values. Keys and pads need no such case, as writer and reader both start from empty
        // sets.
        if (count == 0 || s.stick != last.stick) { flags |= stickFlag; o = Write(b, o, s.stick); }
        if (count == 0 || s.leftTrigger != last.leftTrigger || s.rightTrigger != last.rightTrigger) { flags |= triggerFlag; o = Write(b, o, new Vector2(s.leftTrigger, s.rightTrigger)); }
        if (!s.keys.SetEquals(last.keys))
        {
            flags |= keyFlag;
            // The top bit tells a press from a release: code 65 is written as 0x8041 when it goes
            // down and 0x0041 when it comes up. Held keys that did not change take no bytes.
            var changed = s.keys.Where(k => !last.keys.Contains(k)).Select(k => (ushort)((ushort)k | 0x8000)).Concat(last.keys.Where(k => !s.keys.Contains(k)).Select(k => (ushort)k)).ToArray();
            BinaryPrimitives.WriteUInt16LittleEndian(b[o..], (ushort)changed.Length);
            o += 2;
            foreach (var c in changed) { BinaryPrimitives.WriteUInt16LittleEndian(b[o..], c); o += 2; }
        }
        if (!s.pads.SetEquals(last.pads))
        {
            flags |= padFlag;
            var changed = s.pads.Where(p => !last.pads.Contains(p)).Select(p => (byte)((byte)p | 0x80)).Concat(last.pads.Where(p => !s.pads.Contains(p)).Select(p => (byte)p)).ToArray();
            b[o++] = (byte)changed.Length;
            foreach (var c in changed) b[o++] = c;
        }
        if (count == 0 || s.mouse != last.mouse) { flags |= mouseFlag; o = Write(b, o, s.mouse); }
        if (count == 0 || s.mouseButtons != last.mouseButtons) { flags |= buttonFlag; b[o++] = s.mouseButtons; }
        if (count == 0 || s.padConnected != last.padConnected) { flags |= connectedFlag; b[o++] = s.padConnected ? (byte)1 : (byte)0; }
        b[8] = flags;
        stream.Write(b[..o]);
        last.CopyFrom(s);
        count++;
    }

    static int Write(Span<byte> b, int o, Vector2 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b[o..], v.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[(o + 4)..], v.Y);
        return o + 8;
    }

    /// <summary>Checks <paramref name="count"/> frames in <paramref name="data"/>; false with why when they do not read.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, int count, out ReplayFrames? frames, out string problem)
    {
        frames = null;
        // One array serves both as the Cursor's data and as the content of the new stream.
        var copy = data.ToArray();
        var r = new Cursor(copy);
        var s = new State();
        for (int i = 0; i < count; i++)
            if (!r.Next(s, out problem)) { problem = $"frame {i + 1}: {problem}"; return false; }
        // The count and the bytes must agree exactly: too few bytes fail inside Next, too many
        // fail here.
        if (r.at != copy.Length) { problem = "there are bytes after the last frame"; return false; }
        frames = new ReplayFrames { count = count };
        frames.stream.Write(copy);
        // Leaves the result ready for Add, whose next differences are taken from the last decoded
        // frame.
        frames.last.CopyFrom(s);
        problem = "";
        return true;
    }

    /// <summary>Reads the frames from the first, one at a time.</summary>
    public Cursor Read() => new(bytes);

    public sealed class Cursor(byte[] data)
    {
        public int at;
        /// <summary>
        /// Carries over from frame to frame, since a part missing from a frame means its value is
        /// unchanged. Next updates this same object, so copy it to keep a frame.
        /// </summary>
        public readonly State state = new();

        public bool Next() => Next(state, out _);

        internal bool Next(State s, out string problem)
        {
            // Set ahead of the reads so that the early returns for short data already carry a
            // reason.
            problem = "it ends inside a frame";
            // Also the normal end of playback: with no bytes left, Next returns false and the
            // state keeps the last frame.
            if (at + 9 > data.Length) return false;
            var b = data.AsSpan();
            s.deltaTime = BinaryPrimitives.ReadSingleLittleEndian(b[at..]);
            s.tilt = BinaryPrimitives.ReadSingleLittleEndian(b[(at + 4)..]);
            byte flags = b[at + 8];
            at += 9;
            // Written as a negated comparison so that a NaN length is refused too. The seven flags
            // add up to 127, so anything higher has an undefined bit set.
            if (!(s.deltaTime >= 0) || s.deltaTime > 10 || !float.IsFinite(s.tilt) || MathF.Abs(s.tilt) > 10 || flags > 127) { problem = "its length, tilt or flags are out of range"; return false; }
            if ((flags & stickFlag) != 0) { if (!Vec(ref s.stick)) return false; }
            if ((flags & triggerFlag) != 0)
            {
                var t = Vector2.Zero;
                if (!Vec(ref t)) return false;
                (s.leftTrigger, s.rightTrigger) = (t.X, t.Y);
            }
            if ((flags & keyFlag) != 0)
            {
                if (at + 2 > data.Length) return false;
                int n = BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
                at += 2;
                // Checked before the loop, so its reads stay within the data: 3 changes need 6
                // more bytes.
                if (n > 256 || at + 2 * n > data.Length) return false;
                for (int i = 0; i < n; i++, at += 2)
                {
                    ushort c = BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
                    var k = (KeyCode)(c & 0x7FFF);
                    if (!Enum.IsDefined(k) || k == KeyCode.None) { problem = "it names no key"; return false; }
                    if ((c & 0x8000) != 0) s.keys.Add(k); else s.keys.Remove(k);
                }
            }
            if ((flags & padFlag) != 0)
            {
                if (at + 1 > data.Length) return false;
                int n = b[at++];
                if (at + n > data.Length) return false;
                for (int i = 0; i < n; i++)
                {
                    byte c = b[at++];
                    var p = (GamepadButton)(c & 0x7F);
                    if (!Enum.IsDefined(p)) { problem = "it names no pad button"; return false; }
                    if ((c & 0x80) != 0) s.pads.Add(p); else s.pads.Remove(p);
                }
            }
            if ((flags & mouseFlag) != 0) { if (!Vec(ref s.mouse)) return false; }
            if ((flags & buttonFlag) != 0)
            {
                if (at + 1 > data.Length) return false;
                s.mouseButtons = b[at++];
                if (s.mouseButtons > 7) { problem = "its mouse buttons are out of range"; return false; }
            }
            if ((flags & connectedFlag) != 0)
            {
                if (at + 1 > data.Length) return false;
                byte c = b[at++];
                if (c > 1) { problem = "its pad flag is out of range"; return false; }
                s.padConnected = c == 1;
            }
            problem = "";
            return true;
        }

        bool Vec(ref Vector2 v)
        {
            // The target is assigned only after both floats have been read and found finite; on
            // failure it keeps its old value.
            if (at + 8 > data.Length) return false;
            var x = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at));
            var y = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at + 4));
            at += 8;
            if (!float.IsFinite(x) || !float.IsFinite(y)) return false;
            v = new Vector2(x, y);
            return true;
        }
    }

    /// <summary>Before the frame's input poll: the keys, buttons, stick, triggers and mouse of <paramref name="s"/> go in.</summary>
    public static void ApplyBeforePoll(State s, State applied)
    {
        // Only changes are sent, found by comparing with what was applied last. The caller must
        // therefore pass the same applied State each frame, starting from one that matches the
        // input.
        foreach (var k in s.keys) if (!applied.keys.Contains(k)) Input.SetKey(k, true);
        foreach (var k in applied.keys) if (!s.keys.Contains(k)) Input.SetKey(k, false);
        foreach (var p in s.pads) if (!applied.pads.Contains(p)) Input.SetGamepadButton(p, true);
        foreach (var p in applied.pads) if (!s.pads.Contains(p)) Input.SetGamepadButton(p, false);
        for (int b = 0; b < 3; b++)
        {
            bool now = (s.mouseButtons & (1 << b)) != 0, was = (applied.mouseButtons & (1 << b)) != 0;
            if (now != was) Input.SetMouseButton(b, now);
        }
        Input.SetMousePosition(s.mouse);
        Input.leftStick = s.stick;
        Input.leftTrigger = s.leftTrigger;
        Input.rightTrigger = s.rightTrigger;
        Input.gamepadConnected = s.padConnected;
        // Comes last because the comparisons above need the previous frame's sets.
        applied.CopyFrom(s);
    }

    /// <summary>After the poll: the tilt as the recorded frame had it (the poll ramps its own by the frame's length).</summary>
    public static void ApplyAfterPoll(State s) => Input.acceleration = Input.acceleration with { X = s.tilt };
}

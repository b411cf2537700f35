using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// The keys and pad buttons of every action, one set per run, handed to everything that reads
/// them. Up to two keys and two pad buttons each; the pad's triggers (gas, brake) and its left
/// stick (steering) stay as they are. Kept in the preferences, one entry per changed action
/// ("W,UpArrow|LeftShoulder"); an entry that cannot be used, or that takes another action's key,
/// falls back to that action's default.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>The preference key of an action is this plus its name; a new format takes a new prefix.</summary>
    public const string prefPrefix = "controls1.";
    public const int maxKeys = 2, maxPads = 2;
    /// <summary>While a key is being bound it cancels; it stays the pause and back key.</summary>
    public const KeyCode cancelKey = KeyCode.Escape;
    /// <summary>While a key is being bound it clears the slot.</summary>
    public const KeyCode clearKey = KeyCode.Backspace;

    public static readonly ControlAction[] all = Enum.GetValues<ControlAction>();

    public readonly record struct Binding(KeyCode[] keys, GamepadButton[] pads);

    readonly Binding[] current = all.Select(Default).ToArray();
    long suppressedFrame = -1;
    bool isCapturing;

    /// <summary>Goes up with every change, so views of the bindings know when to redraw.</summary>
    public int version { get; private set; }

    /// <summary>
    /// True while the controls panel waits for a key: no action reacts then, nor on the frame the
    /// wait ends (the key that ended it is not also a press).
    /// </summary>
    public bool capturing
    {
        get => isCapturing;
        set
        {
            if (isCapturing && !value) suppressedFrame = Time.frameCount;
            isCapturing = value;
        }
    }

    public Binding this[ControlAction a] => current[(int)a];
    public IReadOnlyList<KeyCode> Keys(ControlAction a) => current[(int)a].keys;
    public IReadOnlyList<GamepadButton> Pads(ControlAction a) => current[(int)a].pads;

    // ---- What the actions are ----

    public static Binding Default(ControlAction a) => a switch
    {
        ControlAction.Gas => new([KeyCode.W, KeyCode.UpArrow], []),
        ControlAction.Brake => new([KeyCode.S, KeyCode.DownArrow], []),
        ControlAction.SteerLeft => new([KeyCode.A, KeyCode.LeftArrow], []),
        ControlAction.SteerRight => new([KeyCode.D, KeyCode.RightArrow], []),
        ControlAction.Strafe => new([KeyCode.LeftShift, KeyCode.RightShift], [GamepadButton.LeftShoulder, GamepadButton.RightShoulder]),
        ControlAction.Fire => new([KeyCode.Space], [GamepadButton.A]),
        ControlAction.Pause => new([KeyCode.Escape], [GamepadButton.Start]),
        ControlAction.Restart => new([KeyCode.R], [GamepadButton.Back]),
        ControlAction.CameraView => new([KeyCode.C], [GamepadButton.Y]),
        ControlAction.CornerMap => new([KeyCode.M], [GamepadButton.Back]),
        ControlAction.PreviousLevel => new([KeyCode.LeftArrow], []),
        ControlAction.NextLevel => new([KeyCode.RightArrow], []),
        ControlAction.Confirm => new([KeyCode.Return], [GamepadButton.A]),
        ControlAction.Back => new([KeyCode.Escape], [GamepadButton.B]),
        ControlAction.Help => new([KeyCode.F1], [GamepadButton.Start]),
        ControlAction.Screenshot => new([KeyCode.F12], []),
        ControlAction.FullScreen => new([KeyCode.F11], []),
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };

    public static ControlContext ContextOf(ControlAction a) => a switch
    {
        <= ControlAction.CornerMap => ControlContext.Race,
        <= ControlAction.Back => ControlContext.Menu,
        _ => ControlContext.General,
    };

    /// <summary>Actions whose pad button works when held (a tap of it is left to another action).</summary>
    public static bool PadIsHeld(ControlAction a) => a is ControlAction.Restart or ControlAction.Help;

    /// <summary>The pad input that is not a button and cannot be rebound, if the action has one.</summary>
    public static string? FixedPad(ControlAction a) => a switch
    {
        ControlAction.Gas => "Right trigger",
        ControlAction.Brake => "Left trigger",
        ControlAction.SteerLeft or ControlAction.SteerRight => "Left stick",
        _ => null,
    };

    public static string Name(ControlAction a) => a switch
    {
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        ControlAction.CameraView => "Camera view",
        ControlAction.CornerMap => "Corner map",
        ControlAction.PreviousLevel => "Previous level",
        ControlAction.NextLevel => "Next level",
        ControlAction.FullScreen => "Full screen",
        _ => a.ToString(),
    };

    static bool Share(ControlAction a, ControlAction b)
    {
        var (x, y) = (ContextOf(a), ContextOf(b));
        return x == y || x == ControlContext.General || y == ControlContext.General;
    }

    // ---- Reading them ----

    /// <summary>True while no key or button counts as a press (a binding is being made, or was just made).</summary>
    public bool quiet => isCapturing || suppressedFrame == Time.frameCount;

    public bool KeyHeld(ControlAction a) => Any(current[(int)a].keys, Input.GetKey);
    public bool KeyDown(ControlAction a) => Any(current[(int)a].keys, Input.GetKeyDown);
    public bool PadHeld(ControlAction a) => Any(current[(int)a].pads, Input.GetButton);
    public bool PadDown(ControlAction a) => Any(current[(int)a].pads, Input.GetButtonDown);

    bool Any<T>(T[] inputs, Func<T, bool> on)
    {
        if (quiet) return false;
        foreach (var i in inputs) if (on(i)) return true;
        return false;
    }

    public bool Held(ControlAction a) => KeyHeld(a) || PadHeld(a);
    public bool Down(ControlAction a) => KeyDown(a) || PadDown(a);

    /// <summary>The other action that already uses the key where <paramref name="a"/> works, if any.</summary>
    public ControlAction? KeyOwner(ControlAction a, KeyCode k)
    {
        foreach (var o in all)
            if (o != a && Share(a, o) && Array.IndexOf(current[(int)o].keys, k) >= 0) return o;
        return null;
    }

    /// <summary>The other action that already uses the pad button in the same way (tap or hold), if any.</summary>
    public ControlAction? PadOwner(ControlAction a, GamepadButton b)
    {
        foreach (var o in all)
            if (o != a && Share(a, o) && PadIsHeld(o) == PadIsHeld(a) && Array.IndexOf(current[(int)o].pads, b) >= 0) return o;
        return null;
    }

    // ---- Changing them (each change is kept at once) ----

    /// <summary>Binds the key to the action's slot; null when done, else why not ("C is already Camera view").</summary>
    public string? BindKey(ControlAction a, int slot, KeyCode k)
    {
        if ((uint)slot >= maxKeys) throw new ArgumentOutOfRangeException(nameof(slot));
        if (k is KeyCode.None or cancelKey or clearKey) return KeyName(k) + " cannot be bound";
        if (KeyOwner(a, k) is { } other) return KeyName(k) + " is already " + Name(other);
        var keys = current[(int)a].keys.ToList();
        int had = keys.IndexOf(k);
        if (slot >= keys.Count) slot = keys.Count;
        if (had >= 0 && had != slot && slot < keys.Count) (keys[had], keys[slot]) = (keys[slot], keys[had]);
        else if (had < 0)
        {
            if (slot < keys.Count) keys[slot] = k; else keys.Add(k);
        }
        Set(a, current[(int)a] with { keys = keys.ToArray() });
        return null;
    }

    /// <summary>Takes the key out of the slot; an action keeps at least one key.</summary>
    public string? ClearKey(ControlAction a, int slot)
    {
        var keys = current[(int)a].keys;
        if ((uint)slot >= keys.Length) return null;
        if (keys.Length == 1) return KeyName(keys[0]) + " is the only key of " + Name(a);
        Set(a, current[(int)a] with { keys = keys.Where((_, i) => i != slot).ToArray() });
        return null;
    }

    /// <summary>Makes the button the action's only pad button; null when done, else why not.</summary>
    public string? BindPad(ControlAction a, GamepadButton b)
    {
        if (FixedPad(a) != null) return Name(a) + " stays on the " + FixedPad(a)!.ToLowerInvariant();
        if (PadOwner(a, b) is { } other) return PadName(b) + " is already " + Name(other);
        Set(a, current[(int)a] with { pads = [b] });
        return null;
    }

    public void ClearPad(ControlAction a)
    {
        if (current[(int)a].pads.Length > 0) Set(a, current[(int)a] with { pads = [] });
    }

    public void ResetToDefaults()
    {
        foreach (var a in all)
        {
            current[(int)a] = Default(a);
            Preferences.DeleteKey(PrefKey(a));
        }
        Changed();
    }

    void Set(ControlAction a, Binding b)
    {
        current[(int)a] = b;
        if (Same(b, Default(a))) Preferences.DeleteKey(PrefKey(a));
        else Preferences.SetString(PrefKey(a), Format(b));
        Changed();
    }

    void Changed()
    {
        version++;
        Apply();
    }

    /// <summary>Hands the steer keys to the engine's tilt, for the current world.</summary>
    public void Apply() => Input.SetSteerKeys(current[(int)ControlAction.SteerLeft].keys, current[(int)ControlAction.SteerRight].keys);

    // ---- Kept in the preferences ----

    public static string PrefKey(ControlAction a)
    {
        var n = a.ToString();
        return prefPrefix + char.ToLowerInvariant(n[0]) + n[1..];
    }

    public static string Format(Binding b) => string.Join(',', b.keys) + "|" + string.Join(',', b.pads);

    /// <summary>Reads an entry; null and the reason when it is not a usable binding.</summary>
    public static Binding? Parse(ControlAction a, string text, out string problem)
    {
        problem = "";
        var parts = text.Split('|');
        if (parts.Length != 2) { problem = "is not keys|buttons"; return null; }
        var keys = new List<KeyCode>();
        foreach (var n in parts[0].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // Names only, exactly as written: a number or another casing is not ours.
            if (!Enum.TryParse<KeyCode>(n, out var k) || k.ToString() != n || k is KeyCode.None)
            { problem = $"names an unknown key '{n}'"; return null; }
            if (k is cancelKey && a is not (ControlAction.Pause or ControlAction.Back) || k is clearKey) { problem = $"cannot use {n}"; return null; }
            if (keys.Contains(k)) { problem = $"names {n} twice"; return null; }
            keys.Add(k);
        }
        var pads = new List<GamepadButton>();
        foreach (var n in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Enum.TryParse<GamepadButton>(n, out var b) || b.ToString() != n) { problem = $"names an unknown pad button '{n}'"; return null; }
            if (pads.Contains(b)) { problem = $"names {n} twice"; return null; }
            pads.Add(b);
        }
        if (keys.Count is 0 or > maxKeys) { problem = $"has {keys.Count} keys, not 1 or {maxKeys}"; return null; }
        if (pads.Count > maxPads || pads.Count > 0 && FixedPad(a) != null) { problem = "has pad buttons it cannot take"; return null; }
        return new Binding(keys.ToArray(), pads.ToArray());
    }

    /// <summary>
    /// The bindings kept in the preferences. Each entry that cannot be read or that clashes with
    /// another action goes back to its default, with one log line naming it.
    /// </summary>
    public static ControlBindings Load()
    {
        var b = new ControlBindings();
        var fromFile = new bool[all.Length];
        foreach (var a in all)
        {
            var key = PrefKey(a);
            if (!Preferences.HasKey(key)) continue;
            const string notText = "\u0000";
            var text = Preferences.GetString(key, notText);
            string problem = "is not text";
            if (text == notText || Parse(a, text, out problem) is not { } parsed)
            {
                Log.Warning($"{Preferences.FileName}: {key} {problem}; {Name(a)} keeps its default keys");
                continue;
            }
            b.current[(int)a] = parsed;
            fromFile[(int)a] = true;
        }
        // A clash sends the action from the file back to its default, until none is left: the defaults never clash.
        for (bool again = true; again;)
        {
            again = false;
            foreach (var a in all)
            {
                if (!fromFile[(int)a]) continue;
                var other = b.current[(int)a].keys.Select(k => b.KeyOwner(a, k)).FirstOrDefault(o => o != null)
                    ?? b.current[(int)a].pads.Select(p => b.PadOwner(a, p)).FirstOrDefault(o => o != null);
                if (other == null) continue;
                Log.Warning($"{Preferences.FileName}: {PrefKey(a)} takes a key or button of {Name(other.Value)}; {Name(a)} keeps its default keys");
                b.current[(int)a] = Default(a);
                fromFile[(int)a] = false;
                again = true;
            }
        }
        b.Apply();
        return b;
    }

    static bool Same(Binding x, Binding y) => x.keys.SequenceEqual(y.keys) && x.pads.SequenceEqual(y.pads);

    // ---- As the player reads them ----

    public static string KeyName(KeyCode k) => k switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        KeyCode.Plus => "+",
        KeyCode.Minus => "-",
        _ => k.ToString(),
    };

    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.LeftShoulder => "Left shoulder",
        GamepadButton.RightShoulder => "Right shoulder",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        _ => b.ToString(),
    };

    /// <summary>The action's keys as one short text, "W / Up"; both Shift keys read "Shift".</summary>
    public string KeysText(ControlAction a) => string.Join(" / ", Merged(current[(int)a].keys));

    /// <summary>The action's first key, or both sides of a modifier as one ("Shift").</summary>
    public string FirstKeyText(ControlAction a) => Merged(current[(int)a].keys).First();

    /// <summary>The action's pad buttons ("Shoulders" for both), its fixed stick or trigger, or "" for none.</summary>
    public string PadText(ControlAction a)
    {
        if (FixedPad(a) is { } fixedPad) return fixedPad;
        var pads = current[(int)a].pads;
        if (pads.Length == 2 && pads.Contains(GamepadButton.LeftShoulder) && pads.Contains(GamepadButton.RightShoulder)) return "Shoulders";
        return string.Join(" / ", pads.Select(PadName));
    }

    static List<string> Merged(KeyCode[] keys)
    {
        var names = new List<string>();
        foreach (var k in keys)
        {
            string? pair = k switch
            {
                KeyCode.LeftShift or KeyCode.RightShift => "Shift",
                KeyCode.LeftControl or KeyCode.RightControl => "Ctrl",
                KeyCode.LeftAlt or KeyCode.RightAlt => "Alt",
                _ => null,
            };
            var other = k switch
            {
                KeyCode.LeftShift => KeyCode.RightShift,
                KeyCode.RightShift => KeyCode.LeftShift,
                KeyCode.LeftControl => KeyCode.RightControl,
                KeyCode.RightControl => KeyCode.LeftControl,
                KeyCode.LeftAlt => KeyCode.RightAlt,
                KeyCode.RightAlt => KeyCode.LeftAlt,
                _ => KeyCode.None,
            };
            if (pair != null && Array.IndexOf(keys, other) >= 0)
            {
                if (!names.Contains(pair)) names.Add(pair);
            }
            else names.Add(KeyName(k));
        }
        return names;
    }
}

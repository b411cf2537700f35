using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;

namespace Hoverline.tools;

/// <summary>
/// Test hook of scripted runs: presses keys at given frames of the run (menu and race alike), "Key@frame" separated by
/// commas (e.g. "RightArrow@20,Return@40"), each held for one frame, or "Key@from-to" held from one
/// frame through another (e.g. "W@300-1200"); "Button/Speed Row/Plus@90" presses the active button
/// whose object path ends so; "Pad/A@40" or "Pad/DpadDown@60-61" presses a gamepad button likewise.
/// </summary>
public sealed class ScriptedKeys : Component
{
    public string script = "";
    readonly List<(KeyCode key, int frame)> presses = new();
    readonly List<(string path, int frame)> buttons = new();
    readonly List<KeyCode> held = new();
    readonly List<(GamepadButton pad, int frame)> pads = new();
    readonly List<GamepadButton> padsHeld = new();
    int frame;

    protected override void OnCreate()
    {
        var (k, b, p) = Parse(script);
        presses.AddRange(k);
        buttons.AddRange(b);
        pads.AddRange(p);
    }

    /// <summary>Reads a script; a part that is neither Key@frame, Pad/button@frame nor Button/path@frame is a <see cref="FormatException"/>.</summary>
    public static (List<(KeyCode key, int frame)> keys, List<(string path, int frame)> buttons, List<(GamepadButton pad, int frame)> pads) Parse(string script)
    {
        var keys = new List<(KeyCode, int)>();
        var buttons = new List<(string, int)>();
        var pads = new List<(GamepadButton, int)>();
        foreach (var part in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = part.LastIndexOf('@');
            string name = at < 0 ? part : part[..at];
            string frames = at < 0 ? "" : part[(at + 1)..];
            int dash = frames.IndexOf('-');
            int until = -1;
            if (at < 0 || !int.TryParse(dash < 0 ? frames : frames[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int when)
                || (dash >= 0 && (!int.TryParse(frames[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out until) || until < when || until - when > 100_000)))
                throw new FormatException($"scripted press '{part}' is not Key@frame, Key@from-to or Button/path@frame (e.g. Return@40)");
            if (name.StartsWith("Button/", StringComparison.OrdinalIgnoreCase) && name.Length > "Button/".Length)
            {
                buttons.Add((name["Button/".Length..], when));
                continue;
            }
            if (name.StartsWith("Pad/", StringComparison.OrdinalIgnoreCase))
            {
                string button = name["Pad/".Length..];
                if (button.Length == 0 || !char.IsAsciiLetter(button[0]) || !Enum.TryParse<GamepadButton>(button, true, out var pad) || !Enum.IsDefined(pad))
                    throw new FormatException($"scripted press '{part}' names no gamepad button (one of {string.Join(", ", Enum.GetNames<GamepadButton>())})");
                for (int f = when; f <= Math.Max(when, until); f++) pads.Add((pad, f));
                continue;
            }
            // Names only: a number would pass for any key code.
            if (name.Length == 0 || char.IsAsciiDigit(name[0]) || name[0] == '-' || !Enum.TryParse<KeyCode>(name, true, out var key)
                || key == KeyCode.None || !Enum.IsDefined(key))
                throw new FormatException($"scripted press '{part}' names no key (e.g. Return@40, RightArrow@20)");
            for (int f = when; f <= Math.Max(when, until); f++) keys.Add((key, f));
        }
        return (keys, buttons, pads);
    }

    // Keys reach the game at the next frame's input poll, like real presses.
    protected override void OnLateUpdate()
    {
        frame++;
        // A key pressed again this frame stays down: a held key must not come up between frames.
        held.RemoveAll(k =>
        {
            foreach (var (key, at) in presses) if (key == k && at == frame) return false;
            Input.SetKey(k, false);
            return true;
        });
        padsHeld.RemoveAll(b =>
        {
            foreach (var (pad, at) in pads) if (pad == b && at == frame) return false;
            Input.SetGamepadButton(b, false);
            return true;
        });
        foreach (var (pad, at) in pads)
            if (at == frame && !padsHeld.Contains(pad))
            {
                Input.SetGamepadButton(pad, true);
                padsHeld.Add(pad);
            }
        foreach (var (path, when) in buttons)
            if (when == frame)
            {
                var b = FindButton(path);
                if (b == null) Log.Warning("scripted button '" + path + "' not found");
                else b.Press();
            }
        foreach (var (key, at) in presses)
            if (at == frame && !held.Contains(key))
            {
                Input.SetKey(key, true);
                held.Add(key);
            }
    }

    static Hoverline.Engine.UI.Button? FindButton(string path)
    {
        var parts = path.Split('/');
        foreach (var b in SceneObject.FindComponents<Hoverline.Engine.UI.Button>())
        {
            var t = b.transform;
            int i = parts.Length - 1;
            while (i >= 0 && t != null && t.gameObject.name == parts[i]) { i--; t = t.parent; }
            if (i < 0) return b;
        }
        return null;
    }
}

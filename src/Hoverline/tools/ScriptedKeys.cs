using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;

namespace Hoverline.tools;

/// <summary>
/// Test hook of scripted runs: presses keys at given frames of the scene, "Key@frame" separated by
/// commas (e.g. "RightArrow@20,Return@40"), each held for one frame; "Button/Speed Row/Plus@90"
/// presses the active button whose object path ends so.
/// </summary>
public sealed class ScriptedKeys : Component
{
    public string script = "";
    readonly List<(KeyCode key, int frame)> presses = new();
    readonly List<(string path, int frame)> buttons = new();
    readonly List<KeyCode> held = new();
    int frame;

    protected override void OnCreate()
    {
        foreach (var part in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split('@');
            if (bits.Length == 2 && bits[0].StartsWith("Button/", StringComparison.OrdinalIgnoreCase)
                && int.TryParse(bits[1], NumberStyles.None, CultureInfo.InvariantCulture, out int when))
            {
                buttons.Add((bits[0]["Button/".Length..], when));
                continue;
            }
            if (bits.Length != 2 || !Enum.TryParse<KeyCode>(bits[0], true, out var key) || key == KeyCode.None
                || !int.TryParse(bits[1], NumberStyles.None, CultureInfo.InvariantCulture, out int at))
                throw new FormatException($"scripted key '{part}' is not Key@frame (e.g. Return@40)");
            presses.Add((key, at));
        }
    }

    // Keys reach the game at the next frame's input poll, like real presses.
    protected override void OnLateUpdate()
    {
        frame++;
        foreach (var k in held) Input.SetKey(k, false);
        held.Clear();
        foreach (var (path, when) in buttons)
            if (when == frame)
            {
                var b = FindButton(path);
                if (b == null) Log.Warning("scripted button '" + path + "' not found");
                else b.Press();
            }
        foreach (var (key, at) in presses)
            if (at == frame)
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

using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;

namespace Hoverline.ui;

/// <summary>
/// Test hook of scripted runs: presses keys at given frames of the scene, "Key@frame" separated by
/// commas (e.g. "Right@20,Return@40"), each held for one frame.
/// </summary>
public sealed class ScriptedKeys : Component
{
    public string script = "";
    readonly List<(KeyCode key, int frame)> presses = new();
    readonly List<KeyCode> held = new();
    int frame;

    protected override void OnCreate()
    {
        foreach (var part in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split('@');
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
        foreach (var (key, at) in presses)
            if (at == frame)
            {
                Input.SetKey(key, true);
                held.Add(key);
            }
    }
}

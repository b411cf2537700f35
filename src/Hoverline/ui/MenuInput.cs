using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The one place the panels' keys and pad buttons are read: a direction (arrows, d-pad or left stick,
/// and the level keys for left and right; once when pressed and again and again while held), confirm
/// and back as bound (Enter or A, Escape or B). Call <see cref="Poll"/> once a frame.
/// </summary>
public sealed class MenuInput
{
    /// <summary>Seconds a held direction waits before it repeats, and between repeats (real time).</summary>
    public float repeatDelay = 0.4f, repeatInterval = 0.12f;
    /// <summary>How far the stick leans before it counts as a direction.</summary>
    public const float stickThreshold = 0.5f;

    public ControlBindings bindings = new();

    (int x, int y) held;
    float heldFor, nextRepeat;

    /// <summary>This frame's move: x and y each -1, 0 or +1, up positive; (0, 0) for none.</summary>
    public (int x, int y) move { get; private set; }
    public bool confirm { get; private set; }
    public bool back { get; private set; }

    public void Poll()
    {
        move = (0, 0);
        confirm = back = false;
        if (bindings.quiet)
        {
            held = (0, 0);
            return;
        }
        confirm = DesktopKeys.ConfirmKeyPressed(bindings) || bindings.PadDown(ControlAction.Confirm);
        back = bindings.Down(ControlAction.Back);
        // A fresh press always counts, even while another direction is held.
        for (int d = 0; d < directions.Length; d++)
            if (Pressed(d))
            {
                Hold(directions[d]);
                return;
            }
        if (held != (0, 0) && IsHeld(held))
        {
            heldFor += Time.unscaledDeltaTime;
            if (heldFor >= nextRepeat)
            {
                nextRepeat += repeatInterval;
                move = held;
            }
            return;
        }
        // The stick has no press of its own: leaning it over is one.
        var stick = Stick();
        if (stick != (0, 0)) Hold(stick);
        else held = (0, 0);
    }

    void Hold((int x, int y) d)
    {
        held = d;
        heldFor = 0;
        nextRepeat = repeatDelay;
        move = d;
    }

    static readonly (int x, int y)[] directions = { (0, 1), (0, -1), (-1, 0), (1, 0) };
    static readonly KeyCode[] keys = { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow };
    static readonly GamepadButton[] pads = { GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight };

    // Left and right are also the bound level keys.
    ControlAction? LevelAction(int d) => d switch { 2 => ControlAction.PreviousLevel, 3 => ControlAction.NextLevel, _ => null };

    bool Pressed(int d)
    {
        if (Input.GetKeyDown(keys[d]) || Input.GetButtonDown(pads[d])) return true;
        return LevelAction(d) is { } a && bindings.Down(a);
    }

    bool IsHeld((int x, int y) dir)
    {
        int d = Array.IndexOf(directions, dir);
        if (Input.GetKey(keys[d]) || Input.GetButton(pads[d]) || Stick() == dir) return true;
        return LevelAction(d) is { } a && bindings.Held(a);
    }

    static (int x, int y) Stick()
    {
        var s = Input.leftStick;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) < stickThreshold) return (0, 0);
        return MathF.Abs(s.X) >= MathF.Abs(s.Y) ? (Math.Sign(s.X), 0) : (0, Math.Sign(s.Y));
    }
}

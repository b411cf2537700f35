using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Input;

/// <summary>
/// What the player is doing this frame. The backend writes the raw state before each frame
/// (<see cref="BeginFrame"/> and the Set methods); game code reads it. Screen positions are pixels
/// with the origin at the bottom-left, y up.
/// </summary>
public static class Input
{
    static readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    static readonly HashSet<KeyCode> pendingDown = new(), pendingUp = new();
    static readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    static readonly bool[] pendingMouseDown = new bool[3], pendingMouseUp = new bool[3];
    static readonly List<Touch> touches = new();
    static readonly HashSet<GamepadButton> padHeld = new(), padDown = new(), padPrev = new();
    static Vector2 lastMouse;
    static float tiltX;

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; set; }

    /// <summary>True when the backend reports real touches; then the mouse is not turned into a touch.</summary>
    public static bool touchSupported { get; set; }

    /// <summary>Device acceleration in g; x from the simulated tilt (keys, left stick) on the desktop.</summary>
    public static Vector3 acceleration { get; set; } = new(0, -1, 0);

    /// <summary>Left stick x in -1..1 and the two triggers in 0..1.</summary>
    public static Vector2 leftStick { get; set; }
    public static float leftTrigger { get; set; }
    public static float rightTrigger { get; set; }
    public static bool gamepadConnected { get; set; }

    public static int touchCount => touches.Count;
    public static Touch GetTouch(int i) => touches[i];
    public static IReadOnlyList<Touch> Touches => touches;

    public static bool GetKey(KeyCode k) => held.Contains(k);
    public static bool GetKeyDown(KeyCode k) => down.Contains(k);
    public static bool GetKeyUp(KeyCode k) => up.Contains(k);

    public static bool GetMouseButton(int b) => (uint)b < 3 && mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && mouseDown[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && mouseUp[b];

    public static bool GetButton(GamepadButton b) => padHeld.Contains(b);
    public static bool GetButtonDown(GamepadButton b) => padDown.Contains(b);

    /// <summary>"Horizontal" (A/D, arrows, left stick x) or "Vertical" (W/S, arrows, left stick y), -1..1.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => Math.Clamp((GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1f : 0f) + leftStick.X, -1f, 1f),
        "Vertical" => Math.Clamp((GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1f : 0f) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1f : 0f) + leftStick.Y, -1f, 1f),
        _ => throw new ArgumentException($"unknown axis '{name}'", nameof(name)),
    };

    /// <summary>"Jump": Space or the pad's A.</summary>
    public static bool GetButtonDown(string name) => name == "Jump" ? GetKeyDown(KeyCode.Space) || GetButtonDown(GamepadButton.A) : throw new ArgumentException($"unknown button '{name}'", nameof(name));
    public static bool GetButton(string name) => name == "Jump" ? GetKey(KeyCode.Space) || GetButton(GamepadButton.A) : throw new ArgumentException($"unknown button '{name}'", nameof(name));

    // ---- Backend side ----

    public static void SetKey(KeyCode k, bool isDown)
    {
        if (isDown) pendingDown.Add(k); else pendingUp.Add(k);
    }

    public static void SetMouseButton(int b, bool isDown)
    {
        if ((uint)b >= 3) return;
        if (isDown) pendingMouseDown[b] = true; else pendingMouseUp[b] = true;
    }

    public static void SetMousePosition(Vector2 p) => mousePosition = p;

    public static void SetGamepadButton(GamepadButton b, bool isDown)
    {
        if (isDown) padHeld.Add(b); else padHeld.Remove(b);
    }

    /// <summary>Real touches from the backend for this frame (replaces the mouse touch).</summary>
    public static void SetTouches(IEnumerable<Touch> list)
    {
        touches.Clear();
        touches.AddRange(list);
    }

    /// <summary>Turns the queued raw events into this frame's went-down / held / went-up state.</summary>
    public static void BeginFrame(float unscaledDeltaTime)
    {
        down.Clear(); up.Clear();
        foreach (var k in pendingDown) if (held.Add(k)) down.Add(k);
        foreach (var k in pendingUp) if (held.Remove(k)) up.Add(k);
        pendingDown.Clear(); pendingUp.Clear();
        for (int b = 0; b < 3; b++)
        {
            mouseDown[b] = pendingMouseDown[b] && !mouseHeld[b];
            mouseUp[b] = pendingMouseUp[b] && (mouseHeld[b] || mouseDown[b]);
            if (pendingMouseDown[b]) mouseHeld[b] = true;
            if (pendingMouseUp[b]) mouseHeld[b] = false;
            pendingMouseDown[b] = pendingMouseUp[b] = false;
        }
        padDown.Clear();
        foreach (var b in padHeld) if (!padPrev.Contains(b)) padDown.Add(b);
        padPrev.Clear();
        padPrev.UnionWith(padHeld);

        if (!touchSupported)
        {
            // The mouse acts as one touch, finger 0.
            touches.Clear();
            var delta = mousePosition - lastMouse;
            if (mouseDown[0]) touches.Add(new Touch(0, mousePosition, Vector2.Zero, TouchPhase.Began));
            else if (mouseUp[0]) touches.Add(new Touch(0, mousePosition, delta, TouchPhase.Ended));
            else if (mouseHeld[0]) touches.Add(new Touch(0, mousePosition, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        lastMouse = mousePosition;

        UpdateTilt(unscaledDeltaTime);
    }

    /// <summary>How far a full tilt leans, in g, and how fast the keys ramp it.</summary>
    public const float maxTilt = 0.6f;
    public const float tiltRampPerSecond = 2.4f;

    static void UpdateTilt(float dt)
    {
        if (gamepadConnected && MathF.Abs(leftStick.X) > 0.05f)
        {
            tiltX = leftStick.X * maxTilt;
        }
        else
        {
            float target = 0f;
            if (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow)) target -= maxTilt;
            if (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow)) target += maxTilt;
            tiltX = Mathf.MoveTowards(tiltX, target, tiltRampPerSecond * maxTilt * dt);
        }
        acceleration = new Vector3(tiltX, acceleration.Y, acceleration.Z);
    }

    /// <summary>Forgets everything (tests, scene resets).</summary>
    public static void Reset()
    {
        held.Clear(); down.Clear(); up.Clear(); pendingDown.Clear(); pendingUp.Clear();
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(pendingMouseDown); Array.Clear(pendingMouseUp);
        touches.Clear(); padHeld.Clear(); padDown.Clear(); padPrev.Clear();
        mousePosition = lastMouse = Vector2.Zero;
        tiltX = 0;
        acceleration = new Vector3(0, -1, 0);
        leftStick = Vector2.Zero;
        touchSupported = false;
    }
}

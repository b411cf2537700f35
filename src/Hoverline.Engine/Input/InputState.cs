using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Input;

/// <summary>One world's input: what <see cref="Input"/> shows for the current world.</summary>
internal sealed class InputState
{
    readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    readonly HashSet<KeyCode> pendingDown = new(), pendingUp = new();
    readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    readonly bool[] pendingMouseDown = new bool[3], pendingMouseUp = new bool[3];
    readonly List<Touch> touches = new();
    readonly HashSet<GamepadButton> padHeld = new(), padDown = new(), padPrev = new();
    Vector2 lastMouse;
    float tiltX;
    KeyCode[] steerLeft = [KeyCode.A, KeyCode.LeftArrow], steerRight = [KeyCode.D, KeyCode.RightArrow];

    /// <summary>The keys that tilt left and right (the game sets them from its controls).</summary>
    public void SetSteerKeys(KeyCode[] left, KeyCode[] right)
    {
        steerLeft = (KeyCode[])left.Clone();
        steerRight = (KeyCode[])right.Clone();
    }

    public bool SteerLeftHeld() => AnyHeld(steerLeft);
    public bool SteerRightHeld() => AnyHeld(steerRight);

    bool AnyHeld(KeyCode[] keys)
    {
        foreach (var k in keys) if (held.Contains(k)) return true;
        return false;
    }

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseScrollDelta { get; set; }

    /// <summary>True when the backend reports real touches; then the mouse is not turned into a touch.</summary>
    public bool touchSupported { get; set; }

    /// <summary>Device acceleration in g; x from the simulated tilt (keys, left stick) on the desktop.</summary>
    public Vector3 acceleration { get; set; } = new(0, -1, 0);

    /// <summary>Left stick x in -1..1 and the two triggers in 0..1.</summary>
    public Vector2 leftStick { get; set; }
    public float leftTrigger { get; set; }
    public float rightTrigger { get; set; }
    public bool gamepadConnected { get; set; }

    public int touchCount => touches.Count;
    public Touch GetTouch(int i) => touches[i];
    public IReadOnlyList<Touch> Touches => touches;

    public bool GetKey(KeyCode k) => held.Contains(k);
    public bool GetKeyDown(KeyCode k) => down.Contains(k);
    public bool GetKeyUp(KeyCode k) => up.Contains(k);

    public bool GetMouseButton(int b) => (uint)b < 3 && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && mouseUp[b];

    public bool GetButton(GamepadButton b) => padHeld.Contains(b);
    public bool GetButtonDown(GamepadButton b) => padDown.Contains(b);

    // ---- Backend side ----

    public void SetKey(KeyCode k, bool isDown)
    {
        if (isDown) pendingDown.Add(k); else pendingUp.Add(k);
    }

    public void SetMouseButton(int b, bool isDown)
    {
        if ((uint)b >= 3) return;
        if (isDown) pendingMouseDown[b] = true; else pendingMouseUp[b] = true;
    }

    public void SetMousePosition(Vector2 p) => mousePosition = p;

    public void SetGamepadButton(GamepadButton b, bool isDown)
    {
        if (isDown) padHeld.Add(b); else padHeld.Remove(b);
    }

    /// <summary>Real touches from the backend for this frame (replaces the mouse touch).</summary>
    public void SetTouches(IEnumerable<Touch> list)
    {
        touches.Clear();
        touches.AddRange(list);
    }

    /// <summary>Turns the queued raw events into this frame's went-down / held / went-up state.</summary>
    public void BeginFrame(float unscaledDeltaTime)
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

    void UpdateTilt(float dt)
    {
        if (gamepadConnected && MathF.Abs(leftStick.X) > 0.05f)
        {
            tiltX = leftStick.X * Input.maxTilt;
        }
        else
        {
            float target = 0f;
            if (SteerLeftHeld()) target -= Input.maxTilt;
            if (SteerRightHeld()) target += Input.maxTilt;
            tiltX = Mathf.MoveTowards(tiltX, target, Input.tiltRampPerSecond * Input.maxTilt * dt);
        }
        acceleration = new Vector3(tiltX, acceleration.Y, acceleration.Z);
    }
}

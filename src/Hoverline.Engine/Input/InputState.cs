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
    KeyCode[] steerLeft = [KeyCode.A, KeyCode.LeftArrow], steerRight = [KeyCode.D, KeyCode.RightArrow];

    /// <summary>The keys that tilt left and right (the game sets them from its controls).</summary>
    public void SetSteerKeys(KeyCode[] left, KeyCode[] right)
    {
        steerLeft = (KeyCode[])left.Clone();
        steerRight = (KeyCode[])right.Clone();
    }

    public bool SteerLeftHeld() => !muted && AnyHeld(steerLeft);
    public bool SteerRightHeld() => !muted && AnyHeld(steerRight);

    bool AnyHeld(KeyCode[] keys)
    {
        foreach (var k in keys) if (held.Contains(k)) return true;
        return false;
    }

    static readonly Touch[] noTouches = Array.Empty<Touch>();
    Vector2 lastMouse, mouseDelta;
    Vector3 accel = new(0, -1, 0);
    Vector2 stick;
    float tiltX, triggerL, triggerR;
    Vector2 scrollDelta;

    bool isMuted;

    /// <summary>While set, the game reads no input at all; <see cref="activity"/> still tells whether there was some.</summary>
    public bool muted
    {
        get => isMuted;
        set
        {
            if (value && !isMuted) activityWhileMuted = false;
            isMuted = value;
        }
    }

    /// <summary>Whether there was activity in any frame since the input was last muted.</summary>
    public bool activityWhileMuted { get; private set; }

    /// <summary>Whether the player did anything this frame: held or pressed anything, moved the mouse, wheel, stick or a trigger.</summary>
    public bool activity { get; private set; }

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseScrollDelta
    {
        get => muted ? Vector2.Zero : scrollDelta;
        set => scrollDelta = value;
    }

    /// <summary>True when the backend reports real touches; then the mouse is not turned into a touch.</summary>
    public bool touchSupported { get; set; }

    /// <summary>Device acceleration in g; x from the simulated tilt (keys, left stick) on the desktop.</summary>
    public Vector3 acceleration
    {
        get => muted ? accel with { X = 0 } : accel;
        set => accel = value;
    }

    /// <summary>Left stick x in -1..1 and the two triggers in 0..1.</summary>
    public Vector2 leftStick
    {
        get => muted ? Vector2.Zero : stick;
        set => stick = value;
    }
    public float leftTrigger
    {
        get => muted ? 0 : triggerL;
        set => triggerL = value;
    }
    public float rightTrigger
    {
        get => muted ? 0 : triggerR;
        set => triggerR = value;
    }
    public bool gamepadConnected { get; set; }

    public int touchCount => muted ? 0 : touches.Count;
    public Touch GetTouch(int i) => muted ? throw new ArgumentOutOfRangeException(nameof(i)) : touches[i];
    public IReadOnlyList<Touch> Touches => muted ? noTouches : touches;

    public bool GetKey(KeyCode k) => !muted && held.Contains(k);
    public bool GetKeyDown(KeyCode k) => !muted && down.Contains(k);
    public bool GetKeyUp(KeyCode k) => !muted && up.Contains(k);

    public bool GetMouseButton(int b) => !muted && (uint)b < 3 && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => !muted && (uint)b < 3 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => !muted && (uint)b < 3 && mouseUp[b];

    public bool GetButton(GamepadButton b) => !muted && padHeld.Contains(b);
    public bool GetButtonDown(GamepadButton b) => !muted && padDown.Contains(b);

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
        mouseDelta = mousePosition - lastMouse;
        lastMouse = mousePosition;

        UpdateTilt(unscaledDeltaTime);
        activity = SawActivity();
        if (activity && isMuted) activityWhileMuted = true;
    }

    bool SawActivity()
    {
        if (held.Count > 0 || up.Count > 0 || padHeld.Count > 0 || touches.Count > 0) return true;
        for (int b = 0; b < 3; b++) if (mouseHeld[b] || mouseUp[b]) return true;
        if (mouseDelta != Vector2.Zero || scrollDelta != Vector2.Zero) return true;
        float dz = Input.activityDeadZone;
        return MathF.Abs(stick.X) > dz || MathF.Abs(stick.Y) > dz || triggerL > dz || triggerR > dz;
    }

    void UpdateTilt(float dt)
    {
        if (gamepadConnected && MathF.Abs(stick.X) > 0.05f)
        {
            tiltX = stick.X * Input.maxTilt;
        }
        else
        {
            float target = 0f;
            if (AnyHeld(steerLeft)) target -= Input.maxTilt;
            if (AnyHeld(steerRight)) target += Input.maxTilt;
            tiltX = Mathf.MoveTowards(tiltX, target, Input.tiltRampPerSecond * Input.maxTilt * dt);
        }
        accel = new Vector3(tiltX, accel.Y, accel.Z);
    }
}

using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Input;

/// <summary>
/// What the player is doing this frame in the current world. The backend writes the raw state
/// before each frame (<see cref="BeginFrame"/> and the Set methods); game code reads it. Screen
/// positions are pixels with the origin at the bottom-left, y up.
/// </summary>
public static class Input
{
    static InputState state => World.Current.input;

    public static Vector2 mousePosition => state.mousePosition;

    /// <summary>
    /// While set, the game reads no input at all (nothing held or pressed, no touches, sticks and
    /// triggers at rest); <see cref="activity"/> still reports what the player did.
    /// </summary>
    public static bool muted
    {
        get => state.muted;
        set => state.muted = value;
    }

    /// <summary>
    /// Whether the player did anything this frame, muted or not: a key, mouse or pad button held or
    /// released, the mouse or its wheel moved, a touch, the stick or a trigger beyond <see cref="activityDeadZone"/>.
    /// </summary>
    public static bool activity => state.activity;

    /// <summary>Whether there was <see cref="activity"/> in any frame since <see cref="muted"/> was last set.</summary>
    public static bool activityWhileMuted => state.activityWhileMuted;

    /// <summary>How far a stick or trigger may rest off its centre before it counts as the player's.</summary>
    public const float activityDeadZone = 0.2f;

    public static Vector2 mouseScrollDelta
    {
        get => state.mouseScrollDelta;
        set => state.mouseScrollDelta = value;
    }

    /// <summary>True when the backend reports real touches; then the mouse is not turned into a touch.</summary>
    public static bool touchSupported
    {
        get => state.touchSupported;
        set => state.touchSupported = value;
    }

    /// <summary>Device acceleration in g; x from the simulated tilt (keys, left stick) on the desktop.</summary>
    public static Vector3 acceleration
    {
        get => state.acceleration;
        set => state.acceleration = value;
    }

    /// <summary>Left stick x in -1..1 and the two triggers in 0..1.</summary>
    public static Vector2 leftStick
    {
        get => state.leftStick;
        set => state.leftStick = value;
    }

    public static float leftTrigger
    {
        get => state.leftTrigger;
        set => state.leftTrigger = value;
    }

    public static float rightTrigger
    {
        get => state.rightTrigger;
        set => state.rightTrigger = value;
    }

    public static bool gamepadConnected
    {
        get => state.gamepadConnected;
        set => state.gamepadConnected = value;
    }

    public static int touchCount => state.touchCount;
    public static Touch GetTouch(int i) => state.GetTouch(i);
    public static IReadOnlyList<Touch> Touches => state.Touches;

    public static bool GetKey(KeyCode k) => state.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => state.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => state.GetKeyUp(k);

    public static bool GetMouseButton(int b) => state.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => state.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => state.GetMouseButtonUp(b);

    public static bool GetButton(GamepadButton b) => state.GetButton(b);
    public static bool GetButtonDown(GamepadButton b) => state.GetButtonDown(b);

    /// <summary>"Horizontal" (the steer keys, A/D and the arrows unless set otherwise, left stick x) or "Vertical" (W/S, arrows, left stick y), -1..1.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => Math.Clamp((state.SteerRightHeld() ? 1f : 0f) - (state.SteerLeftHeld() ? 1f : 0f) + leftStick.X, -1f, 1f),
        "Vertical" => Math.Clamp((GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1f : 0f) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1f : 0f) + leftStick.Y, -1f, 1f),
        _ => throw new ArgumentException($"unknown axis '{name}'", nameof(name)),
    };

    /// <summary>"Jump": Space or the pad's A.</summary>
    public static bool GetButtonDown(string name) => name == "Jump" ? GetKeyDown(KeyCode.Space) || GetButtonDown(GamepadButton.A) : throw new ArgumentException($"unknown button '{name}'", nameof(name));
    public static bool GetButton(string name) => name == "Jump" ? GetKey(KeyCode.Space) || GetButton(GamepadButton.A) : throw new ArgumentException($"unknown button '{name}'", nameof(name));

    /// <summary>The keys that tilt left and right and walk the "Horizontal" axis, for the current world.</summary>
    public static void SetSteerKeys(KeyCode[] left, KeyCode[] right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        state.SetSteerKeys(left, right);
    }

    // ---- Backend side ----

    public static void SetKey(KeyCode k, bool isDown) => state.SetKey(k, isDown);

    public static void SetMouseButton(int b, bool isDown) => state.SetMouseButton(b, isDown);

    public static void SetMousePosition(Vector2 p) => state.SetMousePosition(p);

    public static void SetGamepadButton(GamepadButton b, bool isDown) => state.SetGamepadButton(b, isDown);

    /// <summary>Real touches from the backend for this frame (replaces the mouse touch).</summary>
    public static void SetTouches(IEnumerable<Touch> list) => state.SetTouches(list);

    /// <summary>Turns the queued raw events into this frame's went-down / held / went-up state.</summary>
    public static void BeginFrame(float unscaledDeltaTime) => state.BeginFrame(unscaledDeltaTime);

    /// <summary>How far a full tilt leans, in g, and how fast the keys ramp it.</summary>
    public const float maxTilt = 0.6f;
    public const float tiltRampPerSecond = 2.4f;
}

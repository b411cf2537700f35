/*
 * Drives the static Input class by hand through a headless game and checks two things: which
 * inputs raise the activity flag, and what the getters return while input is muted. A test sets
 * raw input first and then calls Frame, because the values are judged when the next frame begins.
 * Input is process-wide state, so a test starts from Settled, which creates a new game and lets
 * the mouse position come to rest.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Input;
using PlayerInput = Hoverline.Engine.Input.Input;

namespace Hoverline.Engine.Tests;

/// <summary>What counts as the player doing something, and input muted while still reporting it.</summary>
public class InputActivityTests
{
    /// <summary>A fresh world whose first frame has taken in where the mouse rests.</summary>
    static HeadlessGame Settled()
    {
        var game = new HeadlessGame();
        PlayerInput.SetMousePosition(new Vector2(300, 200));
        // The first frame takes in the mouse position and the second sees no movement, so activity
        // is false afterwards.
        Frame(game);
        Frame(game);
        return game;
    }

    static void Frame(HeadlessGame game)
    {
        // BeginFrame must precede Step, so that the game's step sees the input set just before.
        PlayerInput.BeginFrame(game.frameTime);
        game.Step(1);
    }

    /// <summary>
    /// The actions run inside the test, after Settled. The pairs at 0.1 and 0.5 or 0.6 lie on
    /// either side of the dead zone, and the mouse case moves by a single unit from the resting
    /// position of 300, 200.
    /// </summary>
    public static TheoryData<string, Action, bool> Inputs => new()
    {
        { "nothing", () => { }, false },
        { "a key", () => PlayerInput.SetKey(KeyCode.W, true), true },
        { "a mouse button", () => PlayerInput.SetMouseButton(1, true), true },
        { "the mouse moved", () => PlayerInput.SetMousePosition(new Vector2(301, 200)), true },
        { "the wheel", () => PlayerInput.mouseScrollDelta = new Vector2(0, 1), true },
        { "a pad button", () => PlayerInput.SetGamepadButton(GamepadButton.Start, true), true },
        { "the stick", () => PlayerInput.leftStick = new Vector2(0, -0.5f), true },
        { "the stick resting off centre", () => PlayerInput.leftStick = new Vector2(0.1f, 0), false },
        { "a trigger", () => PlayerInput.rightTrigger = 0.6f, true },
        { "a trigger resting off zero", () => PlayerInput.leftTrigger = 0.1f, false },
        { "a touch", () => { PlayerInput.touchSupported = true; PlayerInput.SetTouches([new Touch(3, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began)]); }, true },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Activity_is_any_press_hold_or_move_beyond_the_dead_zone(string what, Action act, bool expected)
    {
        // Muted or not, the same is reported.
        foreach (bool muted in new[] { false, true })
        {
            using var game = Settled();
            // In the second pass this also shows that a key held in the first has not carried
            // over.
            Assert.False(PlayerInput.activity);
            PlayerInput.muted = muted;
            act();
            Frame(game);
            Assert.True(expected == PlayerInput.activity, what + (muted ? " (muted)" : ""));
        }
    }

    [Fact]
    public void Muted_input_reads_as_nothing_and_unmuting_shows_what_is_still_held_without_a_press()
    {
        using var game = Settled();
        PlayerInput.muted = true;
        PlayerInput.gamepadConnected = true;
        PlayerInput.SetKey(KeyCode.D, true);
        PlayerInput.SetMouseButton(0, true);
        PlayerInput.SetGamepadButton(GamepadButton.A, true);
        PlayerInput.leftStick = new Vector2(0.8f, 0);
        PlayerInput.rightTrigger = 1;
        PlayerInput.mouseScrollDelta = new Vector2(0, 2);
        Frame(game);
        // The flag reports the raw input, although the getters below all read as idle.
        Assert.True(PlayerInput.activity);
        Assert.False(PlayerInput.GetKey(KeyCode.D) || PlayerInput.GetKeyDown(KeyCode.D));
        Assert.False(PlayerInput.GetMouseButton(0) || PlayerInput.GetMouseButtonDown(0));
        Assert.False(PlayerInput.GetButton(GamepadButton.A) || PlayerInput.GetButtonDown(GamepadButton.A));
        Assert.Empty(PlayerInput.Touches);
        Assert.Equal(0, PlayerInput.touchCount);
        Assert.Equal(Vector2.Zero, PlayerInput.leftStick);
        Assert.Equal(0, PlayerInput.rightTrigger);
        Assert.Equal(Vector2.Zero, PlayerInput.mouseScrollDelta);
        Assert.Equal(0, PlayerInput.acceleration.X);
        Assert.Equal(0, PlayerInput.GetAxis("Horizontal"));

        // Collects activity since muting began; it is read here before muting ends.
        Assert.True(PlayerInput.activityWhileMuted);
        // Muting again starts afresh.
        PlayerInput.muted = false;
        Frame(game);
        PlayerInput.muted = true;
        // The keys are still held, yet the flag is false until a new muted frame has seen them.
        Assert.False(PlayerInput.activityWhileMuted);
        PlayerInput.muted = false;
        Frame(game);
        Assert.True(PlayerInput.GetKey(KeyCode.D));
        // Held but not pressed: unmuting must not make the game react to a key that went down
        // while muted.
        Assert.False(PlayerInput.GetKeyDown(KeyCode.D));
        Assert.True(PlayerInput.GetMouseButton(0));
        Assert.False(PlayerInput.GetMouseButtonDown(0));
        // The stick value set while muted was kept, and tilt is derived from it: 0.8 of maxTilt.
        Assert.Equal(0.8f * PlayerInput.maxTilt, PlayerInput.acceleration.X, 4);
    }
}

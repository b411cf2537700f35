/*
 * Runs whole races headless and checks what their overlays show, which widget has focus, what
 * reaches the pedals and where the widgets land on screen. The abstract rig builds a race in a
 * temporary data folder, waits until it is ready, hands the test body the game and its clock
 * overlay, and restores the global settings it changed. The test classes derive from it and work
 * inside that callback, feeding keys, pad, mouse or touch in and stepping frames before they look
 * at the result. Input, screen size, lap timer and bike condition are static, so a change made by
 * one step stays in force for the next, and the order of steps matters.
 */
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>A race built headless at a window size, for the tests of its overlays.</summary>
public abstract class RaceOverlayRig
{
    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: spans 0..10 and
    /// 10..20 give 10 &lt; 10, which is false. Both axes must cross for a true result.
    /// </summary>
    protected static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>A race at the given screen size, offline: the autopilot's a moment after its start, the player's once the rider stands ready.</summary>
    protected static void InRace(int width, int height, Action<HeadlessGame, RaceClockOverlay> body, bool autopilot = true)
    {
        // The override comes before the reload, here and in the finally block, so that preferences
        // are read again under the folder then in force. Settings a test saves are meant to end
        // with this folder.
        var dir = Directory.CreateTempSubdirectory("hoverline-overlay-");
        DataFolder.Override(dir.FullName);
        Preferences.Reload();
        try
        {
            // Declared inside the try, the game is disposed before the finally block runs, while
            // the data folder is still overridden and still on disk.
            using var game = GameHost.Headless();
            // The size is set before the scene is loaded, so the race is built at the window size
            // the test asked for.
            Screen.width = width;
            Screen.height = height;
            // Offline no ad loads, so the wreck overlay offers the diamond repair alone.
            Reachability.SetOffline(true);
            SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch { autopilot = autopilot }));
            SceneManager.LoadSceneAsync(SceneIndex.Race);
            // With the autopilot the clock must already be running; without it nobody sets off, so
            // the wait is for an active player object and ready terrain data instead. If the limit
            // of 3000 runs out, the assertion fails before the body runs, and the finally block
            // still cleans up.
            Assert.True(autopilot
                ? game.StepUntil(() => LapTimer.elapsedTime > 0.5f, 3000)
                : game.StepUntil(() => SceneObject.FindWithTag("Player") is { activeInHierarchy: true } && ThreadedDataRequester.ready, 3000));
            body(game, SceneObject.FindComponent<RaceClockOverlay>()!);
        }
        finally
        {
            Reachability.SetOffline(false);
            DataFolder.Override(null);
            Preferences.Reload();
            // Deleted last, once the override is lifted. The argument makes it recursive, because
            // a folder with files in it cannot be deleted otherwise.
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Gives the rectangle in screen pixels with y growing upwards, so "a lies below b" is written
    /// as a.yMax &lt;= b.y in the tests. The object must carry a RectTransform; one without it ends
    /// in a null reference.
    /// </summary>
    protected static Rect Rect(SceneObject o) => o.GetComponent<RectTransform>()!.screenRect;
}

/// <summary>The race's overlays: a wreck is not resumed, the help pauses, keys and pad reach the overlay and not the pedals, the readouts keep their places.</summary>
[LongRunning(33)]
public sealed class RaceOverlayLayoutTests : RaceOverlayRig
{
    /// <summary>
    /// Opens an ordinary pause first as the control case: Resume has focus and the title reads
    /// PAUSED. Only then does the wreck follow, so the differences found afterwards come from the
    /// wreck and not from the way the overlay was opened.
    /// </summary>
    [Fact]
    public void Over_a_wreck_the_overlay_cannot_be_resumed_by_mouse_keys_or_pad()
    {
        InRace(1280, 720, (game, overlay) =>
        {
            var input = new MenuInput(game);
            var resume = SceneObject.FindIncludingInactive("Resume")!.GetComponent<Button>()!;
            var group = overlay.pauseScreen!.GetComponent<FocusGroup>()!;
            overlay.OpenPauseMenu();
            input.Frame();
            Assert.Equal(resume.gameObject, group.focused);
            Assert.Equal("PAUSED", overlay.textTitle!.text);
            overlay.ClosePauseMenu();

            // The flag is set by hand before the lap timer is told, since no real crash takes
            // place here.
            BikeCondition.hasDestroyed = true;
            overlay.lapTimer.OnBikeDestroyed();
            input.Frame();
            Assert.NotEqual(resume.gameObject, group.focused);
            Assert.Equal("WRECKED", overlay.textTitle!.text);
            // Four ways to resume are tried in a row: a click at the button's centre, a direct
            // call to its Press, Escape, and the pad's B. The direct call bypasses the pointer, so
            // blocking clicks alone would not be enough to pass.
            var centre = resume.rectTransform.screenRect.center;
            input.Press(centre.X, centre.Y);
            input.Release();
            resume.Press();
            input.Key(KeyCode.Escape);
            // The button is held for one frame and let go for another, so that both the press and
            // the release are seen by a frame.
            Input.SetGamepadButton(GamepadButton.B, true);
            input.Frame();
            Input.SetGamepadButton(GamepadButton.B, false);
            input.Frame();
            // Checked once after all the attempts: a single one getting through would have closed
            // the overlay or released the lock.
            Assert.True(overlay.pauseScreen.activeSelfFlag);
            Assert.True(LapTimer.lockMenu);

            // Once repaired, the next pause can be resumed again.
            LapTimer.lockMenu = false;
            // The lock and the wreck flag are both cleared by hand in place of a repair, and
            // before the overlay is closed and reopened.
            BikeCondition.hasDestroyed = false;
            overlay.ClosePauseMenu();
            overlay.OpenPauseMenu();
            input.Frame();
            Assert.Equal(resume.gameObject, group.focused);
            Assert.Equal("PAUSED", overlay.textTitle!.text);
            resume.Press();
            Assert.False(overlay.pauseScreen.activeSelfFlag);
        });
    }

    /// <summary>
    /// Follows two states that must not be tied together on the way out: F1 opens the help and
    /// pauses the race, a second F1 closes only the help, and it takes Escape to let time run
    /// again.
    /// </summary>
    [Fact]
    public void The_help_over_a_running_race_pauses_it_and_the_pause_stays_when_the_help_closes()
    {
        InRace(1280, 720, (game, overlay) =>
        {
            var input = new MenuInput(game);
            var help = DesktopKeys.Ensure().help!;
            input.Key(KeyCode.F1);
            Assert.True(help.isShown);
            Assert.True(overlay.isOverlayShown);
            Assert.Equal(0, Time.timeScale);
            // Time stands still from here, so the later readings are compared for exact equality;
            // a single frame of running clock would show up as a difference.
            float at = LapTimer.elapsedTime;
            // A tap of the pad's pause button leaves the race paused under the help.
            Input.SetGamepadButton(GamepadButton.Start, true);
            input.Frame();
            Input.SetGamepadButton(GamepadButton.Start, false);
            input.Frame();
            Assert.True(overlay.isOverlayShown);
            Assert.Equal(at, LapTimer.elapsedTime);
            input.Key(KeyCode.F1);
            Assert.False(help.isShown);
            Assert.True(overlay.isOverlayShown);
            Assert.Equal(at, LapTimer.elapsedTime);
            input.Key(KeyCode.Escape);
            Assert.False(overlay.isOverlayShown);
            Assert.Equal(1, Time.timeScale);
        });
    }

    /// <summary>
    /// Runs without the autopilot, so the rider is still unmounted and gas.mounted tells whether a
    /// key got through to the pedal. The last press is the counter-check: the same key does mount
    /// the rider once the overlay is gone.
    /// </summary>
    [Fact]
    public void Keys_that_move_through_the_pause_overlay_leave_the_pedals_alone()
    {
        InRace(1280, 720, (game, overlay) =>
        {
            var input = new MenuInput(game);
            var gas = SceneObject.Find("Gas Pedal")!.GetComponent<Pedal>()!;
            input.Key(KeyCode.Escape);
            Assert.True(overlay.isOverlayShown);
            // Up and Down are the pedals' second keys; over the overlay they only move its focus.
            foreach (var key in new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.W })
            {
                // Checked after each key and not once at the end, so the failure message names the
                // key that got through.
                input.Key(key);
                Assert.False(gas.mounted, $"{key} mounted the rider under the overlay");
            }
            // Held through the resume, the key waits to be pressed again.
            Input.SetKey(KeyCode.UpArrow, true);
            // The key goes down while the overlay is open and stays down across Escape. The extra
            // frame after the resume is where a pedal that only looked at the key's state would
            // wrongly react.
            input.Frame();
            input.Key(KeyCode.Escape);
            Assert.False(overlay.isOverlayShown);
            input.Frame();
            Assert.False(gas.mounted);
            // A frame with the key up has to pass before the new press, otherwise the held key and
            // the new press would look like one.
            Input.SetKey(KeyCode.UpArrow, false);
            input.Frame();
            input.Key(KeyCode.UpArrow);
            Assert.True(gas.mounted);
        }, autopilot: false);
    }

    /// <summary>
    /// The trigger counterpart of the key test: pulls under the overlay must not mount the rider,
    /// nor may a pull held through the resume, while a fresh pull afterwards must.
    /// </summary>
    [Fact]
    public void The_pads_triggers_leave_the_pedals_alone_under_the_pause_overlay()
    {
        InRace(1280, 720, (game, overlay) =>
        {
            var input = new MenuInput(game);
            var gas = SceneObject.Find("Gas Pedal")!.GetComponent<Pedal>()!;
            // Sets both triggers and steps one frame. The values stay until the next call, so
            // Pull(0, 0) is what lets go, and two calls of Pull(1, 0) in a row are one long pull.
            void Pull(float right, float left)
            {
                Input.rightTrigger = right;
                Input.leftTrigger = left;
                input.Frame();
            }
            input.Key(KeyCode.Escape);
            Assert.True(overlay.isOverlayShown);
            Pull(1, 0);
            Pull(0, 0);
            Pull(0, 1);
            Pull(0, 0);
            Assert.False(gas.mounted, "a trigger mounted the rider under the overlay");
            // Pulled through the resume, the trigger waits to be let go and pulled again.
            Pull(1, 0);
            input.Key(KeyCode.Escape);
            Assert.False(overlay.isOverlayShown);
            // Still the same pull as before Escape, now seen by a frame without the overlay. Only
            // the release and second pull below count as new.
            Pull(1, 0);
            Assert.False(gas.mounted);
            Pull(0, 0);
            Pull(1, 0);
            Assert.True(gas.mounted);
            // Input is static, so the trigger is let go before the test ends.
            Pull(0, 0);
        }, autopilot: false);
    }

    [Fact]
    public void The_pads_A_on_Resume_does_not_make_the_rider_jump_afterwards_a_new_press_does()
    {
        InRace(1280, 720, (game, overlay) =>
        {
            var input = new MenuInput(game);
            var rider = SceneObject.Find("Rider")!.GetComponent<Rigidbody>()!;
            // Sixty frames pass before anything is measured, so that movement left over from the
            // start is not taken for a jump. The same wait separates the two measurements.
            for (int i = 0; i < 60; i++) input.Frame();
            // Taps A for one frame and returns the highest upward speed in the thirty frames that
            // follow. The maximum starts at 0, so a rider who only falls gives 0 and not a
            // negative speed.
            float Rise()
            {
                Input.SetGamepadButton(GamepadButton.A, true);
                input.Frame();
                Input.SetGamepadButton(GamepadButton.A, false);
                float most = 0;
                for (int i = 0; i < 30; i++)
                {
                    input.Frame();
                    most = MathF.Max(most, rider.velocity.Y);
                }
                return most;
            }
            input.Key(KeyCode.Escape);
            Assert.True(overlay.isOverlayShown);
            // One tap does both jobs: it presses the focused Resume button, and the frames after
            // it show whether the same press also made the rider jump.
            float resumed = Rise();
            Assert.False(overlay.isOverlayShown);
            // The two limits lie well apart: below 3 m/s counts as no jump, above 6 as a jump. A
            // peak of 4 would fail either check, so a half-hearted result cannot pass as one or
            // the other.
            Assert.True(resumed < 3, $"the rider rose at {resumed:F1} m/s after Resume");
            for (int i = 0; i < 60; i++) input.Frame();
            Assert.True(Rise() > 6, "no jump on a press of its own");
        }, autopilot: false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enter_on_the_finish_screen_goes_on_to_the_next_level_after_a_win_and_restarts_after_a_loss(bool won)
    {
        InRace(1280, 720, (game, overlay) =>
        {
            // The outcome is set up by numbers alone: against a time to win of 100, a time of 90
            // wins and 110 loses. Both must be in place before the finish is reported.
            MapGenerator.missionData!.timeToWin = 100;
            overlay.lapTimer.times[3] = won ? 90 : 110;
            overlay.lapTimer.OnRaceFinished();
            var row = SceneObject.FindIncludingInactive("Buttons")!;
            // The buttons are not there at once after the finish, and focus can only be checked
            // when their row has become active.
            Assert.True(game.StepUntil(() => row.activeInHierarchy, 600));
            var input = new MenuInput(game);
            input.Frame();
            Assert.Equal(won ? "Next Level" : "Restart", row.GetComponent<FocusGroup>()!.focused?.name);
            // The capture starts just before Enter, so only lines logged from here on can satisfy
            // the check.
            using var log = Log.StartCapture();
            Input.SetKey(KeyCode.Return, true);
            input.Frame();
            Input.SetKey(KeyCode.Return, false);
            // Comparing with won tests both directions: the line must be there after a win and
            // must be missing after a loss. The restart after a loss is recognised by the clock
            // standing at 0 again.
            Assert.Equal(won, log.Lines.Contains("Clicked on Load Main Menu"));
            if (!won) Assert.Equal(0, LapTimer.elapsedTime);
        });
    }

    [Fact]
    public void The_clock_and_the_lines_under_it_stay_clear_of_the_distance_bar_at_every_window_size()
    {
        InRace(1280, 720, (game, overlay) =>
        {
            var input = new MenuInput(game);
            var clock = overlay.textTime!;
            var split = overlay.textComparison!;
            // Switched on by hand so that the layout is checked with the split line in place, the
            // fuller of the two cases.
            split.gameObject.SetActive(true);
            var bar = SceneObject.Find("Bar Frame")!;
            var hint = SceneObject.Find("Canvas Hints")!.transform.Find("Hint")!.gameObject;
            // Along the top: the corner bars with their labels, the distance bar, the diamonds.
            var top = new[] { SceneObject.Find("Hitpoints")!.transform.Find("Label")!.gameObject, SceneObject.Find("Laser Cooldown")!, bar, SceneObject.Find("Diamonds")! };
            // Along the foot: the speed between the pedals and buttons (shown here, as after a touch).
            OnScreenControls.Save(OnScreenControlsMode.Always);
            var foot = new[] { "Brake Pedal", "Strafe Button", "Speed", "Gas Pedal", "Fire Button" }.Select(n => SceneObject.Find(n)!).ToArray();
            // From the smallest window to 4K, 21:9 and 4:3, and a window dragged to portrait.
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (3840, 2160), (320, 180), (2560, 1080), (1024, 768), (720, 1280) })
            {
                // The size changes in the running race, without a rebuild; the one frame after it
                // is all the layout gets to adapt.
                Screen.width = w;
                Screen.height = h;
                input.Frame();
                string at = $"at {w}x{h}";
                var c = Rect(clock.gameObject);
                // The font size is in canvas units, so it is multiplied by the canvas scale to
                // compare it with the box, which is in pixels.
                float glyphs = clock.fontSize * clock.GetComponentInParent<Canvas>()!.scaleFactor;
                Assert.True(glyphs <= c.height + 0.5f, $"the clock's {glyphs:F0} px glyphs overflow its {c.height:F0} px box {at}");
                // Holds for windows of 16:9 or wider, where the glyphs are 5.5 % of the height. At
                // 1280x720 both sides give 11520, so it applies: 39.6 px. At 1024x768 it is 9216
                // against 12288, so the check is skipped.
                if (w * 9 >= h * 16) Assert.Equal(0.055f * h, glyphs, 0.5f);
                Assert.True(c.yMax <= Rect(bar).y, $"the clock's top {c.yMax:F0} reaches into the bar above {Rect(bar).y:F0} {at}");
                Assert.True(c.x >= 0 && c.xMax <= w, $"the clock leaves the window {at}");
                // From here the order runs downwards: clock, split line, hint, each with half a
                // pixel allowed for rounding.
                Assert.True(Rect(split.gameObject).yMax <= c.y + 0.5f, $"the split line covers the clock {at}");
                Assert.True(Rect(hint).yMax <= Rect(split.gameObject).y + 0.5f, $"the hint covers the split line {at}");
                // Starting j at i + 1 compares each pair once and no widget with itself: six pairs
                // along the top and ten along the foot. The two rows are not compared with each
                // other.
                foreach (var row in new[] { top, foot })
                    for (int i = 0; i < row.Length; i++)
                        for (int j = i + 1; j < row.Length; j++)
                            Assert.False(Overlap(Rect(row[i]), Rect(row[j])), $"{row[i].name} overlaps {row[j].name} {at}");
            }
        }, autopilot: false);
    }

    [Fact]
    public void The_speed_reads_in_km_h_as_the_bike_rides()
    {
        InRace(1280, 720, (game, overlay) =>
        {
            var pill = SceneObject.Find("Speed")!.transform;
            var value = pill.Find("Value")!.gameObject.GetComponent<Text>()!;
            Assert.Equal("km/h", pill.Find("Unit")!.gameObject.GetComponent<Text>()!.text);
            var rb = SceneObject.FindWithTag("Player")!.GetComponent<Rigidbody>()!;
            // Waits for more than 60 m/s, which is 60 * 3.6 = 216 km/h, the limit checked at the
            // end. A readout stuck at a low number therefore cannot pass.
            Assert.True(game.StepUntil(() => rb.velocity.Length() > 60, 1200));
            game.Step(1);
            float kmh = rb.velocity.Length() * 3.6f;
            // The expected text is rounded to whole km/h and written in the invariant culture, so
            // the result does not depend on the machine's language: 62.5 m/s must read "225".
            Assert.Equal(MathF.Round(kmh).ToString(System.Globalization.CultureInfo.InvariantCulture), value.text);
            Assert.True(kmh > 216);
        });
    }

    [Fact]
    public void The_on_screen_controls_stay_hidden_and_let_the_pointer_through_until_a_touch_shows_them()
    {
        InRace(1280, 720, (game, overlay) =>
        {
            var input = new MenuInput(game);
            var gas = SceneObject.Find("Gas Pedal")!.GetComponent<Pedal>()!;
            var groups = new[] { "Brake Pedal", "Strafe Button", "Gas Pedal", "Fire Button" }.Select(n => SceneObject.Find(n)!.GetComponent<CanvasGroup>()!).ToArray();
            // Checks opacity and pointer blocking together for each control, because an invisible
            // control that still caught clicks would pass a test of its looks alone.
            void Shown(bool expected, string when)
            {
                foreach (var g in groups)
                {
                    Assert.True(expected == (g.alpha == 1), $"{g.gameObject.name} {(expected ? "hidden" : "shown")} {when}");
                    Assert.Equal(expected, g.blocksRaycasts);
                }
            }
            // The rectangle exists although the control is hidden, so the click and the touches
            // below can aim at the very spot where the pedal would be.
            var centre = gas.GetComponent<RectTransform>()!.screenRect.center;
            input.Frame();
            Shown(false, "on a desktop");
            // The mouse is not a touch: a click where the pedal would be goes through to the view.
            input.Press(centre.X, centre.Y);
            input.Release();
            Assert.False(gas.mounted);
            Shown(false, "after a click");

            // Reports one touch on the gas pedal's centre in the given phase and steps a frame. It
            // also marks touch as supported, and that mark stays until it is reset further down.
            void Touch(Hoverline.Engine.Input.TouchPhase phase)
            {
                Input.touchSupported = true;
                Input.SetTouches([new Touch(4, centre, default, phase)]);
                input.Frame();
            }
            // The first touch shows them, the next one presses them.
            Touch(Hoverline.Engine.Input.TouchPhase.Began);
            Touch(Hoverline.Engine.Input.TouchPhase.Ended);
            Shown(true, "once a touch was seen");
            // The same spot is touched again. The pedal is visible now, so this touch mounts the
            // rider, which the mouse click before did not.
            Touch(Hoverline.Engine.Input.TouchPhase.Began);
            Assert.True(gas.mounted);
            Touch(Hoverline.Engine.Input.TouchPhase.Ended);
            // Clears the list so that the ended touch is not reported again in the frames that
            // follow.
            Input.SetTouches([]);

            // The options' choice rules over the touch.
            foreach (var (mode, touch, shown) in new[] { (OnScreenControlsMode.Never, true, false), (OnScreenControlsMode.Always, false, true), (OnScreenControlsMode.Auto, false, false), (OnScreenControlsMode.Auto, true, true) })
            {
                // Never hides the controls although a touch was seen, and Always shows them
                // without one. Auto is tried both ways and follows the flag, so it must also hide
                // controls that were just shown.
                OnScreenControls.Save(mode);
                Input.touchSupported = touch;
                input.Frame();
                Shown(shown, $"set to {mode} with{(touch ? "" : " no")} touch seen");
            }
            Input.touchSupported = false;
        }, autopilot: false);
    }
}

/// <summary>Whichever buttons a race ends with (a win, a loss, a wreck) sit centred on their card at several window sizes.</summary>
[LongRunning(29)]
public sealed class RaceOverlayButtonRowTests : RaceOverlayRig
{
    /// <summary>
    /// Each ending leaves a different number of buttons, and a row centred for three need not be
    /// centred for one or two. That is why the endings are tried and not only the window sizes.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "too slow")]
    [InlineData(1024, 768, "too slow")]
    [InlineData(1024, 768, "won")]
    [InlineData(1280, 720, "wreck")]
    [InlineData(1024, 768, "wreck")]
    public void The_shown_buttons_sit_centred_on_the_card(int width, int height, string ending) => InRace(width, height, (game, overlay) =>
    {
        SceneObject screen, row;
        if (ending == "wreck")
        {
            BikeCondition.hasDestroyed = true;
            overlay.lapTimer.OnBikeDestroyed();
            screen = overlay.pauseScreen!;
            row = SceneObject.FindIncludingInactive("Repair Row")!;
        }
        else
        {
            MapGenerator.missionData!.timeToWin = 100;
            // Against a time to win of 100, 90 gives the win and 110 the ending called "too slow".
            overlay.lapTimer.times[3] = ending == "won" ? 90 : 110;
            overlay.lapTimer.OnRaceFinished();
            screen = overlay.finishScreen!;
            row = SceneObject.FindIncludingInactive("Buttons")!;
            // The buttons come in after the outcome has been shown.
            Assert.True(game.StepUntil(() => row.activeInHierarchy, 600));
        }
        // The row lines up its buttons when the widgets are next walked.
        new MenuInput(game).Frame();
        var card = Rect(screen.transform.Find("Panel")!.gameObject);
        // Inactive children are left out, since a hidden button would widen the measured span and
        // shift its centre.
        var shown = Enumerable.Range(0, row.transform.childCount).Select(i => row.transform.GetChild(i).gameObject)
            .Where(b => b.activeInHierarchy).ToList();
        // Three buttons after a win, two after a loss, one after a wreck. The single one relies on
        // the rig being offline, where only the diamond repair is offered.
        Assert.Equal(ending switch { "won" => 3, "wreck" => 1, _ => 2 }, shown.Count);
        var rects = shown.Select(Rect).ToList();
        // Compares the middle of the whole row with the middle of the card: buttons from 400 to
        // 880 on a card from 340 to 940 both give 640. A difference of a pixel or more fails.
        float left = rects.Min(r => r.x), right = rects.Max(r => r.xMax);
        Assert.True(MathF.Abs((left + right) / 2 - (card.x + card.xMax) / 2) < 1f,
            $"{ending} at {width}x{height}: buttons span {left:F0}..{right:F0}, card {card.x:F0}..{card.xMax:F0}");
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].x >= card.x && rects[i].xMax <= card.xMax && rects[i].y >= card.y && rects[i].yMax <= card.yMax, $"{shown[i].name} leaves the card");
            // Takes the children in order, so each button must start at or after the end of the
            // one before. Touching is allowed, a swapped order is not.
            if (i > 0) Assert.True(rects[i].x >= rects[i - 1].xMax, $"{shown[i].name} overlaps {shown[i - 1].name}");
        }
    });
}

/// <summary>The race display at every widget size the options offer, and the strafe key that toggles.</summary>
[LongRunning(30)]
public sealed class RaceOverlayScaleTests : RaceOverlayRig
{
    [Theory]
    [InlineData(75, 1280, 720)]
    [InlineData(75, 1920, 1080)]
    [InlineData(125, 1280, 720)]
    [InlineData(150, 1280, 720)]
    [InlineData(150, 1920, 1080)]
    public void At_every_widget_size_the_race_display_grows_about_its_anchors_and_stays_on_screen_and_apart(int percent, int width, int height)
    {
        InRace(width, height, (game, timer) =>
        {
            var input = new MenuInput(game);
            // The widget size is saved while the race is already running, so the display has to
            // take it up without being rebuilt.
            new AccessSettings(false, false, percent, false, false).Save();
            var clock = timer.textTime!;
            var split = timer.textComparison!;
            split.gameObject.SetActive(true);
            var bar = SceneObject.Find("Bar Frame")!;
            var hint = SceneObject.Find("Canvas Hints")!.transform.Find("Hint")!.gameObject;
            var map = SceneObject.Find("Map")!;
            var offTrack = SceneObject.FindIncludingInactive("Off Track")!;
            var captions = SceneObject.FindIncludingInactive("Sound Captions")!;
            var top = new[] { SceneObject.Find("Hitpoints")!.transform.Find("Label")!.gameObject, SceneObject.Find("Laser Cooldown")!, bar, SceneObject.Find("Diamonds")! };
            var foot = new[] { "Brake Pedal", "Strafe Button", "Speed", "Gas Pedal", "Fire Button" }.Select(n => SceneObject.Find(n)!).ToArray();
            // With the pedals shown (after a touch) and without.
            foreach (var pedals in new[] { OnScreenControlsMode.Always, OnScreenControlsMode.Never })
            {
                OnScreenControls.Save(pedals);
                // Two frames run before anything is measured, so that a layout which depends on
                // the frame before has come to rest.
                input.Frame();
                input.Frame();
                string at = $"at {percent} % and {width}x{height}, pedals {pedals}";
                float scale = percent / 100f;
                // The corner pill grows with the size asked for, anchored at its corner.
                var pill = Rect(SceneObject.Find("Diamonds")!);
                // Sizes are given for a height of 720 and scaled twice, by the window and by the
                // option: at 1920x1080 and 150 % the pill is 52 * 1.5 * 1.5 = 117 px high. Its
                // right edge then sits 24 * 1.5 * 1.5 = 54 px in, at 1866.
                Assert.Equal(52 * height / 720f * scale, pill.height, 0.5f);
                Assert.Equal(width - 24 * height / 720f * scale, pill.xMax, 0.5f);
                var c = Rect(clock.gameObject);
                Assert.True(c.yMax <= Rect(bar).y, $"the clock reaches into the bar {at}");
                Assert.True(Rect(split.gameObject).yMax <= c.y + 0.5f, $"the split line covers the clock {at}");
                Assert.True(Rect(hint).yMax <= Rect(split.gameObject).y + 0.5f, $"the hint covers the split line {at}");
                // The foot row is compared only while the pedals are shown. Hidden, they may lie
                // under other widgets, which is also why the strafe button joins the map check
                // below only in that case.
                foreach (var row in pedals == OnScreenControlsMode.Always ? new[] { top, foot } : [top])
                    for (int i = 0; i < row.Length; i++)
                        for (int j = i + 1; j < row.Length; j++)
                            Assert.False(Overlap(Rect(row[i]), Rect(row[j])), $"{row[i].name} overlaps {row[j].name} {at}");
                var nearMap = new[] { offTrack, hint, SceneObject.Find("Laser Cooldown")! };
                foreach (var other in pedals == OnScreenControlsMode.Always ? nearMap.Append(SceneObject.Find("Strafe Button")!) : nearMap)
                    Assert.False(Overlap(Rect(map), Rect(other)), $"the corner map overlaps {other.name} {at}");
                Assert.False(Overlap(Rect(captions), Rect(SceneObject.Find("Speed")!)), $"the captions cover the speed {at}");
                // Off the course, the banner takes the hint's place until the bike is back.
                offTrack.SetActive(true);
                // The banner is switched by hand and the hint reacts in the next frame, so a frame
                // follows each switch. The hint must be back before the next round of the loop
                // measures it.
                input.Frame();
                Assert.False(hint.activeSelfFlag, $"the hint shows under the off-course banner {at}");
                offTrack.SetActive(false);
                input.Frame();
                Assert.True(hint.activeSelfFlag);
                // The clock box follows the option while the race runs: at 1080 px and 150 % it is
                // 0.055 * 1080 * 1.5 = 89.1 px high.
                Assert.Equal(0.055f * height * scale, Rect(clock.gameObject).height, 0.5f);
                // Checks the window's edges for the inactive banner and the hidden pedals too:
                // their rectangles are laid out all the same.
                foreach (var o in top.Concat(foot).Append(clock.gameObject).Append(split.gameObject).Append(hint).Append(map).Append(offTrack).Append(captions))
                {
                    var r = Rect(o);
                    Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{o.name} at {r} leaves the window {at}");
                }
            }
            // Paused, the clock shrinks as far as it must to stay over the card, and the card stays on screen.
            timer.OpenPauseMenu();
            input.Frame();
            input.Frame();
            var card = Rect(timer.pauseScreen!.transform.Find("Panel")!.gameObject);
            string paused = $"paused at {percent} % and {width}x{height}";
            Assert.True(card.x >= -0.5f && card.y >= -0.5f && card.xMax <= width + 0.5f && card.yMax <= height + 0.5f, $"the pause card at {card} leaves the window {paused}");
            // The card's top must stay below the clock's lower edge. This is the check that fails
            // if the clock does not give way at the larger sizes.
            Assert.True(card.yMax <= Rect(clock.gameObject).y + 0.5f, $"the pause card covers the clock {paused}");
            timer.ClosePauseMenu();
        }, autopilot: false);
    }

    [Fact]
    public void With_the_strafe_toggle_the_key_switches_the_strafe_on_and_off_and_the_autopilot_still_holds_it()
    {
        InRace(1280, 720, (game, timer) =>
        {
            var input = new MenuInput(game);
            var strafe = SceneObject.Find("Strafe Button")!.GetComponent<Pedal>()!;
            var dispatcher = strafe.inputDispatcher!;
            // Sets the rider off, since there is no autopilot here, and waits until the clock has
            // started.
            input.Key(KeyCode.W);
            Assert.True(game.StepUntil(() => LapTimer.elapsedTime > 0, 600));
            // Frame by frame: is Shift down, and is the bike strafing after that frame.
            var held = new[] { (true, true), (true, true), (false, false), (false, false) };
            // With the toggle only the frame in which Shift goes down changes anything. Steps 0
            // and 1 are one long press that switches on, 2 and 3 show it staying on after the
            // release, 4 switches off, and 6 switches on again.
            var toggled = new[] { (true, true), (true, true), (false, true), (false, true), (true, false), (false, false), (true, true), (false, true) };
            // The plain mode comes first and last, so going back from the toggle is tested as
            // well.
            foreach (var (toggles, steps) in new[] { (false, held), (true, toggled), (false, held) })
            {
                new AccessSettings(false, false, 100, false, toggles).Save();
                input.Frame();
                Assert.False(dispatcher.strafe, $"strafing before the keys, toggles {toggles}");
                for (int i = 0; i < steps.Length; i++)
                {
                    Input.SetKey(KeyCode.LeftShift, steps[i].Item1);
                    input.Frame();
                    Assert.True(steps[i].Item2 == dispatcher.strafe, $"toggles {toggles}, step {i}: strafe {dispatcher.strafe}");
                }
                // The toggled run ends with the strafe on and Shift up. One more tap switches it
                // off, so that the direct press below starts from off and its release can be seen
                // to work.
                if (dispatcher.strafe)
                {
                    Input.SetKey(KeyCode.LeftShift, true);
                    input.Frame();
                    Input.SetKey(KeyCode.LeftShift, false);
                    input.Frame();
                }
                // The autopilot's hands press and release the button: that is held whatever the option.
                strafe.Press();
                Assert.True(dispatcher.strafe);
                strafe.Release();
                Assert.False(dispatcher.strafe);
            }
        }, autopilot: false);
    }
}

/*
 * Checks the desktop features through their visible results: screenshot names and notes, window
 * settings, the help overlay and the first-race hints. Most tests build a MenuFixture, feed it
 * keys or gamepad buttons, step frames and then read the components found in the scene. The frame
 * steps matter, because input and changed state are picked up when a frame runs.
 * Preferences.Reload comes before any check that a choice was really stored. Race clock, time
 * scale and bindings are shared state, so a test sets them itself before each phase and restores
 * them where a later phase depends on it.
 */
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.cli;
using Hoverline.effects;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>Screenshots, the window's display settings and the help overlay.</summary>
[LongRunning(20)]
public sealed class DesktopTests
{
    [Theory]
    [InlineData("2026-12-24T03:05:09Z", "hoverline-20261224-030509.png")]
    [InlineData("2027-01-01T23:59:59Z", "hoverline-20270101-235959.png")]
    [InlineData("2026-06-30T00:00:00+02:00", "hoverline-20260629-220000.png")]
    public void A_screenshot_is_named_by_its_UTC_time(string when, string name)
    {
        // The offset has to be removed before naming: midnight at +02:00 on 30 June is 22:00 UTC
        // on 29 June, so the third row changes the date as well as the hour.
        var utc = DateTimeOffset.Parse(when, System.Globalization.CultureInfo.InvariantCulture).UtcDateTime;
        Assert.Equal(name, ScreenshotFile.Name(utc));
        // The same instant is passed as local time, so the name must follow the DateTime's Kind
        // and not its raw digits. On a machine set to UTC both values read alike.
        Assert.Equal(name, ScreenshotFile.Name(DateTimeOffset.Parse(when, System.Globalization.CultureInfo.InvariantCulture).LocalDateTime));
    }

    [Fact]
    public void Screenshots_of_one_second_get_their_own_names_and_a_linked_folder_is_refused()
    {
        // Only the path is made up here. FreePath has to create the Screenshots folder beneath it,
        // or the WriteAllText below would fail.
        var dir = Path.Combine(Path.GetTempPath(), "hoverline-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            var utc = new DateTime(2026, 12, 24, 3, 5, 9, DateTimeKind.Utc);
            var folder = Path.Combine(dir, ScreenshotFile.folderName);
            var first = ScreenshotFile.FreePath(folder, utc, out _)!;
            Assert.Equal(Path.Combine(folder, "hoverline-20261224-030509.png"), first);
            // The name counts as taken only once a file exists, so this write is what pushes the
            // second request of the same second to the "-2" name.
            File.WriteAllText(first, "taken");
            Assert.Equal(Path.Combine(folder, "hoverline-20261224-030509-2.png"), ScreenshotFile.FreePath(folder, utc, out _));
            Assert.Equal("taken", File.ReadAllText(first));

            var elsewhere = Path.Combine(dir, "elsewhere");
            Directory.CreateDirectory(elsewhere);
            var linked = Path.Combine(dir, "linked");
            Directory.CreateSymbolicLink(linked, elsewhere);
            // A refusal is a null path plus a reason in the out parameter. The link's target
            // exists, so a missing folder cannot be the cause, and the target must stay empty.
            Assert.Null(ScreenshotFile.FreePath(linked, utc, out var problem));
            Assert.Contains("symbolic link", problem, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(elsewhere));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void F12_names_the_screenshot_on_screen()
    {
        using var fx = new MenuFixture();
        var keys = SceneObject.Find(DesktopKeys.objectName)!.GetComponent<DesktopKeys>()!;
        // The clock is replaced before the key press, since the file name comes from the time of
        // the request.
        keys.utcNow = () => new DateTime(2026, 12, 24, 3, 5, 9, DateTimeKind.Utc);
        fx.input.Key(KeyCode.F12);
        // The picture is taken once the frame is drawn; the note names the file written.
        var (path, done) = ScreenCapture.TakeRequest(fx.game.world)!.Value;
        Assert.Equal(Path.Combine(fx.dataDir, "Screenshots", "hoverline-20261224-030509.png"), path);
        // The test plays the renderer's part: it reports success through the callback without
        // writing a picture, and that report alone brings up the note.
        done!(true, null);
        var note = keys.note!;
        Assert.True(note.isShown);
        Assert.Equal("Screenshot saved: Screenshots/hoverline-20261224-030509.png", note.text);
        // Four simulated seconds outlast the note, which has to hide without further input.
        fx.game.RunSeconds(4f);
        Assert.False(note.isShown);
    }

    // written, disk full, reason → the note
    [Theory]
    [InlineData(false, false, null, "No screenshot: nothing is drawn here")]
    [InlineData(false, true, "No space left on device : '/data/Screenshots/x.png'", "No screenshot: the disk is full")]
    [InlineData(false, false, "Input/output error", "No screenshot: Input/output error")]
    public void A_screenshot_that_cannot_be_written_says_why(bool written, bool full, string? reason, string note)
    {
        using var fx = new MenuFixture();
        var keys = SceneObject.Find(DesktopKeys.objectName)!.GetComponent<DesktopKeys>()!;
        fx.input.Key(KeyCode.F12);
        var (_, done) = ScreenCapture.TakeRequest(fx.game.world)!.Value;
        // A null reason becomes a null failure, which reads as nothing drawn. With a failure, the
        // full flag wins over the reason text, so the path in the second row never reaches the
        // player; otherwise the reason is shown as it is.
        done!(written, reason == null ? null : new WriteFailure(full, reason));
        Assert.Equal(note, keys.note!.text);
    }

    [Fact]
    public void Display_settings_persist_and_apply_to_the_window()
    {
        using var fx = new MenuFixture();
        var options = SceneObject.FindComponent<ScreenOptions>(includeInactive: true)!;
        fx.menu.ui.optionsRoot.SetActive(true);
        // The component was found while inactive, and one inactive ancestor is enough to keep it
        // so. The whole parent chain is therefore switched on before the frame that lets the panel
        // run.
        for (var t = options.transform; t != null; t = t.parent) t.gameObject.SetActive(true);
        fx.input.Frame();
        Assert.Equal(WindowSettings.defaults, options.settings);

        // Each click steps to another size; two of them lead from the default 1280 × 720 to 1600 ×
        // 900.
        options.sizeButton!.onClick.Invoke();
        options.sizeButton.onClick.Invoke();
        options.vsyncToggle!.isOn = false;
        fx.input.Frame();
        Assert.Equal(new DisplayMode(1600, 900, false, false), Screen.displayMode);
        // Screen.displayMode holds the wanted mode, while this call hands over the change waiting
        // for the window. Both must agree.
        Assert.Equal(new DisplayMode(1600, 900, false, false), Screen.TakeDisplayModeChange(fx.game.world));
        // Only the label's text before the first three spaces is compared, so whatever follows the
        // size does not matter.
        Assert.Equal("1600 × 900", options.sizeButton.GetComponentInChildren<Text>(includeInactive: true)!.text.Split("   ")[0]);

        // F11 switches full screen from anywhere and the panel follows.
        fx.input.Key(KeyCode.F11);
        Assert.True(Screen.displayMode.fullscreen);
        Assert.True(options.fullscreenToggle!.isOn);

        // Dropping the cached values forces Load to read what was stored, including the full
        // screen state set by F11 and not by the panel.
        Preferences.Reload();
        Assert.Equal(new WindowSettings(1600, 900, true, false), WindowSettings.Load());
        var save = Path.Combine(fx.dataDir, Hoverline.game.SaveLoadManager.fileName);
        if (File.Exists(save)) Assert.DoesNotContain("windowWidth", File.ReadAllText(save));

        // The next launch opens the window as it was left; the command line wins for its run.
        Assert.Equal(new DisplayMode(1600, 900, true, false), GameLauncher.LaunchDisplayMode(new PlayOptions(), WindowSettings.Load()));
        // The windowed option replaces the stored size and also turns the stored full screen off.
        // Vertical sync has no override here and stays off as stored.
        Assert.Equal(new DisplayMode(1024, 600, false, false), GameLauncher.LaunchDisplayMode(new PlayOptions { windowed = (1024, 600) }, WindowSettings.Load()));
    }

    [Theory]
    [InlineData(1000, 700, 1, 1)]
    [InlineData(1920, 1080, 2, -1)]
    public void Stored_window_values_that_make_no_sense_fall_back_to_the_defaults(int width, int height, int fullscreen, int vsync)
    {
        using var fx = new MenuFixture(build: false);
        Preferences.SetInt(WindowSettings.widthKey, width);
        Preferences.SetInt(WindowSettings.heightKey, height);
        Preferences.SetInt(WindowSettings.fullscreenKey, fullscreen);
        Preferences.SetInt(WindowSettings.vsyncKey, vsync);
        var s = WindowSettings.Load();
        // Width and height are looked up as a pair, so one unlisted pair, such as 1000 × 700,
        // resets both numbers to 1280 × 720.
        bool known = Array.IndexOf(WindowSettings.sizes, (width, height)) >= 0;
        Assert.Equal(known ? (width, height) : (1280, 720), (s.width, s.height));
        // The flags fall back separately from the size: a full screen value of 2 reads as off,
        // while a vsync value of -1 reads as on, its default.
        Assert.Equal(fullscreen == 1, s.fullscreen);
        Assert.Equal(vsync is 0 or 1 ? vsync == 1 : true, s.vsync);
    }

    [Fact]
    public void The_help_shows_the_distance_bar_in_the_race_colours_under_every_row_of_keys()
    {
        using var fx = new MenuFixture();
        var desktop = SceneObject.Find(DesktopKeys.objectName)!.GetComponent<DesktopKeys>()!;
        var help = desktop.help!;
        // The expected colours come from the race's own track values, so the legend cannot drift
        // from the bar seen while racing.
        var race = Hoverline.data.TrackValues.Load().colorsSliderDistance;
        static Rect R(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!.screenRect;
        // Pause apart from back adds a row to the keys; a 4:3 window fits the panel by its width.
        foreach (var (rebind, width, height) in new (Action, int, int)[] { (() => { }, 1280, 720), (() => Assert.Null(desktop.bindings.BindKey(Hoverline.game.ControlAction.Pause, 0, KeyCode.P)), 1024, 768) })
        {
            // Binding and window size are changed while the help is closed, so that opening it
            // with F1 has to take in both.
            rebind();
            Screen.width = width;
            Screen.height = height;
            fx.input.Key(KeyCode.F1);
            Assert.True(help.isShown);
            Assert.Equal(race[0], SceneObject.Find("Ahead Bar")!.transform.Find("Fill")!.gameObject.GetComponent<Image>()!.color);
            Assert.Equal(race[1], SceneObject.Find("Behind Bar")!.transform.Find("Fill")!.gameObject.GetComponent<Image>()!.color);
            Assert.Equal(HelpOverlay.barText, SceneObject.Find("Distance Bar Text")!.GetComponent<Text>()!.text);
            var rule = R("Bar Rule");
            var panel = SceneObject.Find("Help Window")!.transform.Find("Panel")!.gameObject.GetComponent<RectTransform>()!.screenRect;
            Assert.True(panel.x >= 0 && panel.xMax <= width && panel.y >= 0 && panel.yMax <= height, $"the help leaves the {width}x{height} window");
            // Rows are numbered from 0, so count - 1 names the last one. Screen y grows upwards:
            // its lower edge, y, must not fall below the rule's upper edge, yMax.
            foreach (var (column, count) in new[] { ("Keyboard", HelpOverlay.KeyboardRows(desktop.bindings).Count), ("Gamepad", HelpOverlay.GamepadRows(desktop.bindings).Count) })
                Assert.True(R(column + " Action " + (count - 1)).y >= rule.yMax, $"the last {column} row runs into the bar's legend");
            // The legend lies between the panel's lower edge and the rule. Half a pixel is allowed
            // at the top for rounding.
            foreach (var part in new[] { "Ahead Caption", "Behind Caption", "Ahead Bar", "Behind Bar", "Distance Bar Text" })
                Assert.True(R(part).y >= panel.y && R(part).yMax <= rule.yMax + 0.5f && R(part).xMax <= panel.xMax, $"{part} leaves the legend");
            // F1 toggles, so the help must be closed here or the next pass would close it instead
            // of opening it.
            fx.input.Key(KeyCode.F1);
        }
    }

    [Fact]
    public void F1_or_a_held_Start_shows_the_controls_and_a_tap_of_Start_does_not()
    {
        using var fx = new MenuFixture();
        var help = SceneObject.Find(DesktopKeys.objectName)!.GetComponent<HelpOverlay>()!;
        Assert.False(help.isShown);
        fx.input.Key(KeyCode.F1);
        Assert.True(help.isShown);
        fx.input.Key(KeyCode.F1);
        Assert.False(help.isShown);

        // A tap is one frame down and one frame up, too short to count as a hold.
        Input.SetGamepadButton(GamepadButton.Start, true);
        fx.input.Frame();
        Input.SetGamepadButton(GamepadButton.Start, false);
        fx.input.Frame();
        Assert.False(help.isShown);
        Input.SetGamepadButton(GamepadButton.Start, true);
        // Sixty frames with the button down pass the hold time. The release afterwards must leave
        // the help open.
        fx.game.Step(60);
        Assert.True(help.isShown);
        Input.SetGamepadButton(GamepadButton.Start, false);
        fx.input.Frame();
        Assert.True(help.isShown);
    }

    [Fact]
    public void First_race_hints_go_one_by_one_as_they_are_used_and_never_come_back()
    {
        using var fx = new MenuFixture(build: false);
        var hints = new SceneObject("Hints").AddComponent<FirstRaceHints>();
        fx.input.Frame();
        Assert.Equal("Press W or the gas pedal to mount", hints.current);
        // Waiting alone does not complete a hint; with no input and the race clock at rest the
        // first one stays.
        fx.game.RunSeconds(2f);
        Assert.Equal("Press W or the gas pedal to mount", hints.current);
        // A running race clock is what tells the hints that the rider has mounted, so setting it
        // replaces the ride itself.
        Hoverline.game.LapTimer.elapsedTime = 0.5f;
        // The next hint does not appear at once; forty frames leave room for the changeover.
        for (int i = 0; i < 40; i++) fx.input.Frame();
        Assert.Equal("Hold Shift to strafe", hints.current);
        Input.SetKey(KeyCode.LeftShift, true);
        for (int i = 0; i < 40; i++) fx.input.Frame();
        Input.SetKey(KeyCode.LeftShift, false);
        fx.input.Frame();
        Assert.Equal("Escape pauses", hints.current);
        fx.input.Key(KeyCode.Escape);
        for (int i = 0; i < 40; i++) fx.input.Frame();
        Assert.Null(hints.current);

        Preferences.Reload();
        // A second component after a reload stands for a later race. With every hint done it has
        // no current text and does not even build its canvas.
        var again = new SceneObject("Hints Again").AddComponent<FirstRaceHints>();
        fx.input.Frame();
        Assert.Null(again.current);
        Assert.Null(SceneObject.Find("Hints Again")!.transform.Find("Canvas Hints"));
    }

    [Fact]
    public void A_hint_done_before_its_turn_or_in_an_earlier_race_is_not_shown_again()
    {
        using var fx = new MenuFixture(build: false);
        // The pedal check is set in the initialiser so that it is in place before the first text
        // is chosen.
        var first = new SceneObject("Hints").AddComponent<FirstRaceHints>(h => h.pedalsShown = () => false);
        fx.input.Frame();
        // No pedals on screen, so the hint names the key alone.
        Assert.Equal("Press W to mount", first.current);
        // Paused before mounting: the pause hint has nothing left to teach.
        fx.input.Key(KeyCode.Escape);
        // Escape was already pressed, so its hint is done before its turn. Mounting now leaves
        // only the strafe hint.
        Hoverline.game.LapTimer.elapsedTime = 0.5f;
        for (int i = 0; i < 40; i++) fx.input.Frame();
        Assert.Equal("Hold Shift to strafe", first.current);
        // The first race's hints are removed, and a frame is run, so that only the new component
        // reacts to the keys below.
        SceneObject.Destroy(SceneObject.Find("Hints"));
        fx.input.Frame();

        // The next race, the strafe is all that is left.
        Hoverline.game.LapTimer.elapsedTime = 0;
        Preferences.Reload();
        var next = new SceneObject("Hints Again").AddComponent<FirstRaceHints>();
        fx.input.Frame();
        // The clock is back at zero, which would call for the mount hint, but that one was stored
        // as done and is skipped.
        Assert.Equal("Hold Shift to strafe", next.current);
        Input.SetKey(KeyCode.LeftShift, true);
        for (int i = 0; i < 40; i++) fx.input.Frame();
        Input.SetKey(KeyCode.LeftShift, false);
        Assert.Null(next.current);
        // The stored flag becomes 1 once the last hint is used, even though the hints were
        // completed over two races.
        Assert.Equal(1, Preferences.GetInt(FirstRaceHints.doneKey));
    }

    [Fact]
    public void A_hint_steps_aside_for_the_pause_overlay_a_wreck_and_the_finish()
    {
        using var fx = new MenuFixture(build: false);
        var hints = new SceneObject("Hints").AddComponent<FirstRaceHints>();
        fx.input.Frame();
        var panel = SceneObject.Find("Hints")!.transform.Find("Canvas Hints")!.Find("Hint")!.gameObject;
        Assert.True(panel.activeSelfFlag);
        // Paused, the clock stops; over a wreck or the finish it runs on and the overlay locks the pause key.
        foreach (var (paused, locked) in new[] { (true, false), (false, true) })
        {
            // Each pass sets just one of the two conditions, proving that either alone hides the
            // panel.
            Time.timeScale = paused ? 0 : 1;
            Hoverline.game.LapTimer.lockMenu = locked;
            fx.input.Frame();
            Assert.False(panel.activeSelfFlag, $"shown with paused {paused}, locked {locked}");
            // Both values are static, so they are put back before checking that the panel returns
            // and before the next pass.
            Time.timeScale = 1;
            Hoverline.game.LapTimer.lockMenu = false;
            fx.input.Frame();
            Assert.True(panel.activeSelfFlag);
        }
        // Being hidden does not count as being used: the same hint is still waiting.
        Assert.Equal("Press W or the gas pedal to mount", hints.current);
    }
}

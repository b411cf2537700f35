/*
 * Exercises ControlBindings from its rules up to the screens and the race that use it. The first
 * tests bind keys and pad buttons directly, then call Preferences.Reload and Load again to see
 * what was stored, or write a preferences file by hand to see how it is read. Later ones change
 * the live bindings and step frames to check the hints, the help, the pedals and the controls
 * window. MenuFixture supplies the data folder and the input, and builds the menu unless told not
 * to. Input, LapTimer and Preferences are static state, so keys set down in a test are released
 * again before the next step that depends on them.
 */
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>Rebinding keys and pad buttons: kept in the preferences, refused on a clash, read back safely, shown in the hints.</summary>
public sealed class ControlBindingsTests
{
    [Fact]
    public void A_rebinding_persists_across_a_reload_and_a_reset_brings_the_defaults_back()
    {
        using var fx = new MenuFixture(build: false);
        var b = ControlBindings.Load();
        // BindKey, BindPad and ClearKey return null when the change is made and a message when it
        // is refused. The number is the key slot, 0 or 1.
        Assert.Null(b.BindKey(ControlAction.Gas, 0, KeyCode.G));
        Assert.Null(b.BindKey(ControlAction.Strafe, 1, KeyCode.Q));
        Assert.Null(b.BindPad(ControlAction.Fire, GamepadButton.X));
        Assert.Null(b.ClearKey(ControlAction.Brake, 1));

        // Reloading the preferences and loading a second object means the checks below see stored
        // values, not what b holds in memory.
        Preferences.Reload();
        var again = ControlBindings.Load();
        // Only slot 0 was rebound, so Up Arrow stays in slot 1. Strafe is the reverse, and Brake
        // is down to S after its second slot was cleared.
        Assert.Equal([KeyCode.G, KeyCode.UpArrow], again.Keys(ControlAction.Gas));
        Assert.Equal([KeyCode.LeftShift, KeyCode.Q], again.Keys(ControlAction.Strafe));
        Assert.Equal([GamepadButton.X], again.Pads(ControlAction.Fire));
        Assert.Equal([KeyCode.S], again.Keys(ControlAction.Brake));
        // The stored form is key names parted by commas, then a bar, then pad buttons. Gas has no
        // pad button, so nothing follows the bar. The defaults are unaffected by the rebinding
        // above.
        Assert.Equal("W,UpArrow|", ControlBindings.Format(ControlBindings.Default(ControlAction.Gas)));

        again.ResetToDefaults();
        Preferences.Reload();
        var reset = ControlBindings.Load();
        foreach (var a in ControlBindings.all) Assert.Equal(ControlBindings.Default(a).keys, reset.Keys(a));
        // A reset removes the stored entries instead of writing the defaults out, so the prefix
        // must be gone from the file.
        Assert.DoesNotContain(ControlBindings.prefPrefix, File.ReadAllText(Path.Combine(fx.dataDir, Preferences.FileName)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The message uses the name shown to the player, so RightArrow appears as "Right". F12 is
    /// refused for Fire and Space for Help, so a clash is not limited to actions of the same
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(ControlAction.Gas, KeyCode.C, "C is already Camera view")]
    [InlineData(ControlAction.PreviousLevel, KeyCode.RightArrow, "Right is already Next level")]
    [InlineData(ControlAction.Fire, KeyCode.F12, "F12 is already Screenshot")]
    [InlineData(ControlAction.Help, KeyCode.Space, "Space is already Fire")]
    [InlineData(ControlAction.Fire, KeyCode.Escape, "Escape cannot be bound")]
    public void A_key_taken_by_another_action_is_refused_and_nothing_changes(ControlAction action, KeyCode key, string message)
    {
        using var fx = new MenuFixture(build: false);
        var b = ControlBindings.Load();
        // The version is compared after the refusal: an unchanged number means that no change was
        // signalled to whoever watches it.
        int version = b.version;
        Assert.Equal(message, b.BindKey(action, 0, key));
        Assert.Equal(ControlBindings.Default(action).keys, b.Keys(action));
        Assert.Equal(version, b.version);
        // A refused binding may leave no preferences file at all, so the file is read only if it
        // exists; either way it must hold no binding.
        Assert.False(File.Exists(Path.Combine(fx.dataDir, Preferences.FileName)) && File.ReadAllText(Path.Combine(fx.dataDir, Preferences.FileName)).Contains(ControlBindings.prefPrefix, StringComparison.Ordinal));
    }

    [Theory]
    // Another context may share a key: Enter confirms in menus and may fire in the race.
    [InlineData(ControlAction.Fire, KeyCode.Return)]
    [InlineData(ControlAction.NextLevel, KeyCode.D)]
    public void Actions_of_the_race_and_the_menus_may_share_a_key(ControlAction action, KeyCode key)
    {
        using var fx = new MenuFixture(build: false);
        var b = ControlBindings.Load();
        Assert.Null(b.BindKey(action, 0, key));
        Assert.Equal(key, b.Keys(action)[0]);
    }

    [Fact]
    public void Pad_buttons_clash_only_when_pressed_the_same_way()
    {
        using var fx = new MenuFixture(build: false);
        var b = ControlBindings.Load();
        // Camera view holds Y by default and is pressed the same way as Fire, so the two cannot
        // share it.
        Assert.Equal("Y is already Camera view", b.BindPad(ControlAction.Fire, GamepadButton.Y));
        Assert.Equal("Back is already Corner map", b.BindPad(ControlAction.CameraView, GamepadButton.Back));
        // Gas refuses a pad button whichever one is offered, because it stays on the trigger.
        Assert.Equal("Gas stays on the right trigger", b.BindPad(ControlAction.Gas, GamepadButton.X));
        // Held, the map's Back is the restart's; a held Start is the help's and a tap pauses.
        Assert.Null(b.BindPad(ControlAction.Restart, GamepadButton.X));
        // This depends on the binding just above: X now belongs to Restart, which is held, and
        // Help is held too, so they clash. Fire is pressed rather than held and may share X in the
        // next line.
        Assert.Equal("X is already Restart", b.BindPad(ControlAction.Help, GamepadButton.X));
        Assert.Null(b.BindPad(ControlAction.Fire, GamepadButton.X));
    }

    /// <summary>
    /// Each fragment is spliced into the file as it stands, quotes included, so 42 tests a number
    /// where text belongs. An entry needs one or two distinct keys and the bar. Names must match
    /// exactly: "w" is unknown, and so is "23", although .NET's enum parsing would accept digits.
    /// </summary>
    [Theory]
    [InlineData("\"Q,Nope|\"", "unknown key 'Nope'")]
    [InlineData("\"C|\"", "Camera view")]
    [InlineData("42", "is not text")]
    [InlineData("\"W,W|\"", "twice")]
    [InlineData("\"|\"", "0 keys")]
    [InlineData("\"G,H,J|\"", "3 keys")]
    [InlineData("\"G|X\"", "pad buttons")]
    [InlineData("\"23|\"", "unknown key '23'")]
    [InlineData("\"w|\"", "unknown key 'w'")]
    [InlineData("\"G\"", "keys|buttons")]
    public void A_damaged_entry_falls_back_to_the_default_with_one_line_naming_it(string json, string reason)
    {
        using var fx = new MenuFixture(build: false);
        File.WriteAllText(Path.Combine(fx.dataDir, Preferences.FileName),
            "{\"controls1.gas\": " + json + ", \"controls1.fire\": \"F|\"}");
        Preferences.Reload();
        // Capturing starts before Load, since that is when the damaged entry is reported.
        using var log = Log.StartCapture();
        var b = ControlBindings.Load();
        Assert.Equal([KeyCode.W, KeyCode.UpArrow], b.Keys(ControlAction.Gas));
        // The sound entry for Fire still applies, so one bad entry does not discard the others.
        Assert.Equal([KeyCode.F], b.Keys(ControlAction.Fire));
        // Single also fails on a second line, so the fallback must be reported once and Fire must
        // not be mentioned.
        var line = Assert.Single(log.Lines, l => l.Contains("controls1.", StringComparison.Ordinal));
        Assert.Contains("controls1.gas", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_freed_by_another_entry_of_the_file_is_kept()
    {
        using var fx = new MenuFixture(build: false);
        // C is the default key of Camera view, and "C|" alone is refused in the test above. Here
        // the same file moves Camera view to V, so the clash has to be judged against the file's
        // entries together, not against the defaults or one entry at a time.
        File.WriteAllText(Path.Combine(fx.dataDir, Preferences.FileName), "{\"controls1.gas\": \"C|\", \"controls1.cameraView\": \"V|Y\"}");
        Preferences.Reload();
        var b = ControlBindings.Load();
        Assert.Equal([KeyCode.C], b.Keys(ControlAction.Gas));
        Assert.Equal([KeyCode.V], b.Keys(ControlAction.CameraView));
    }

    [Fact]
    public void Hints_and_the_help_name_the_rebound_keys_and_follow_them()
    {
        using var fx = new MenuFixture(build: false);
        var b = ControlBindings.Load();
        Assert.Null(b.BindKey(ControlAction.Gas, 0, KeyCode.G));
        Assert.Null(b.BindKey(ControlAction.Strafe, 0, KeyCode.Q));
        // With its second slot empty, Strafe has Q as its only key.
        Assert.Null(b.ClearKey(ControlAction.Strafe, 1));
        Assert.Null(b.BindKey(ControlAction.Pause, 0, KeyCode.P));
        Assert.Equal(["Press G or the gas pedal to mount", "Hold Q to strafe", "P pauses"], FirstRaceHints.Hints(b));
        // Index 1 is the strafe hint, the one whose wording changes when strafing is a toggle
        // instead of a hold.
        Assert.Equal("Press Q to strafe, again to stop", FirstRaceHints.Hints(b, strafeToggles: true)[1]);
        Assert.Contains(HelpOverlay.KeyboardRows(b, strafeToggles: true), r => r.key.StartsWith('Q') && r.key.EndsWith("(on / off)", StringComparison.Ordinal));
        var keyboard = HelpOverlay.KeyboardRows(b);
        Assert.Contains(("G / Up", "gas (the first press mounts)"), keyboard);
        Assert.Contains(("P", "pause"), keyboard);
        // Escape keeps its own row for going back even though Pause has moved to P.
        Assert.Contains(("Escape", "back, close"), keyboard);

        var hints = new SceneObject("Hints").AddComponent<FirstRaceHints>(h => h.bindings = b);
        // A lap time above zero stands for a race already under way, so the hint to mount is
        // passed and the strafe hint is the one showing after 40 frames.
        LapTimer.elapsedTime = 0.5f;
        for (int i = 0; i < 40; i++) fx.input.Frame();
        Assert.Equal("Hold Q to strafe", hints.current);
        // Shift strafes no more; Q does.
        Input.SetKey(KeyCode.LeftShift, true);
        for (int i = 0; i < 40; i++) fx.input.Frame();
        Assert.Equal("Hold Q to strafe", hints.current);
        Input.SetKey(KeyCode.LeftShift, false);
        // Holding the newly bound key is what completes the strafe hint and brings up the next.
        Input.SetKey(KeyCode.Q, true);
        for (int i = 0; i < 40; i++) fx.input.Frame();
        Input.SetKey(KeyCode.Q, false);
        Assert.Equal("P pauses", hints.current);
        // The binding changes while its hint is on screen. One frame must be enough for the new
        // name to appear, both in current and in the Text component the player sees.
        Assert.Null(b.BindKey(ControlAction.Pause, 0, KeyCode.O));
        fx.input.Frame();
        Assert.Equal("O pauses", hints.current);
        Assert.Equal("O pauses", SceneObject.Find("Hints")!.GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!.text);
    }

    [Fact]
    public void The_menu_hint_names_the_level_and_confirm_keys_bound_now()
    {
        // Unlike most tests here, this one needs the menu built, because it reads the hint text
        // from the menu's own UI.
        using var fx = new MenuFixture();
        var hint = fx.menu.ui.hintText;
        fx.input.Frame();
        Assert.Equal("Drag or press Left / Right to change level\nClick the planet or press Enter to plan the route", hint.text);
        // These are the bindings the running menu uses, so the changes need no reload before the
        // hint follows them.
        var b = DesktopKeys.Ensure().bindings;
        Assert.Null(b.BindKey(ControlAction.PreviousLevel, 0, KeyCode.Q));
        Assert.Null(b.BindKey(ControlAction.NextLevel, 0, KeyCode.E));
        // Space is also the default for Fire, which is allowed because Confirm belongs to the
        // menus and Fire to the race.
        Assert.Null(b.BindKey(ControlAction.Confirm, 0, KeyCode.Space));
        fx.input.Frame();
        Assert.Equal("Drag or press Q / E to change level\nClick the planet or press Space to plan the route", hint.text);
    }

    [Fact]
    public void Rebound_keys_work_in_a_race_from_the_preferences_and_when_changed_mid_race()
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-bindings-");
        DataFolder.Override(dir.FullName);
        Preferences.Reload();
        try
        {
            // The keys are bound under a first host that is disposed before the race starts.
            // Together with the reload after it, this means the race can learn of them only
            // through the preferences.
            using (GameHost.Headless())
            {
                var before = ControlBindings.Load();
                Assert.Null(before.BindKey(ControlAction.Gas, 0, KeyCode.G));
                Assert.Null(before.BindKey(ControlAction.SteerLeft, 0, KeyCode.J));
            }
            Preferences.Reload();
            using var game = GameHost.Headless();
            SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch()));
            SceneManager.LoadSceneAsync(SceneIndex.Race);
            // The input checks must wait until the player is active and the threaded data requests
            // have settled; the wait gives up after 3000 steps.
            Assert.True(game.StepUntil(() => SceneObject.FindWithTag("Player") is { activeInHierarchy: true } && ThreadedDataRequester.ready, 3000));
            var input = new MenuInput(game);
            var gas = SceneObject.Find("Gas Pedal")!.GetComponent<Pedal>()!;
            input.Frame();

            // W was the default gas key and has been replaced, so pressing it must not start the
            // lap clock.
            input.Key(KeyCode.W);
            Assert.Equal(0, LapTimer.elapsedTime);
            Input.SetKey(KeyCode.G, true);
            input.Frame();
            Assert.Equal(1f, gas.inputDispatcher!.thrustInput);
            Assert.Same(gas.pedalPushed, gas.image!.overrideSprite);
            // The clock does not start on the frame of the press, so the test steps on, for at
            // most 600 steps, until it moves.
            Assert.True(game.StepUntil(() => LapTimer.elapsedTime > 0, 600));

            // Steering by key shows up as device tilt, with left as negative X. Thirty frames give
            // the tilt time to build past -0.3.
            Input.SetKey(KeyCode.J, true);
            for (int i = 0; i < 30; i++) input.Frame();
            Assert.True(Input.acceleration.X < -0.3f, $"tilt {Input.acceleration.X}");
            Input.SetKey(KeyCode.J, false);

            // Rebound mid-race, as the controls window does: the key that binds does not also brake.
            var bindings = SceneObject.Find(DesktopKeys.objectName)!.GetComponent<DesktopKeys>()!.bindings;
            var brake = SceneObject.Find("Brake Pedal")!.GetComponent<Pedal>()!;
            // Capturing is switched on a frame before K goes down and off only after the key is
            // bound, as when the player picks a key in the window.
            bindings.capturing = true;
            input.Frame();
            Input.SetKey(KeyCode.K, true);
            input.Frame();
            Assert.Null(bindings.BindKey(ControlAction.Brake, 0, KeyCode.K));
            bindings.capturing = false;
            // K is still down here. The press that made the binding must not count as braking,
            // however many frames it lasts.
            for (int i = 0; i < 3; i++) input.Frame();
            Assert.NotSame(brake.pedalPushed, brake.image!.overrideSprite);
            // Once K has been released for a frame, a fresh press brakes as usual.
            Input.SetKey(KeyCode.K, false);
            input.Frame();
            Input.SetKey(KeyCode.K, true);
            input.Frame();
            Assert.Same(brake.pedalPushed, brake.image!.overrideSprite);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_controls_window_binds_the_next_key_refuses_a_clash_and_backs_out_one_layer_at_a_time()
    {
        using var fx = new MenuFixture();
        // These are the live bindings the window edits, so the checks below can compare them with
        // what the cells show.
        var bindings = SceneObject.Find(DesktopKeys.objectName)!.GetComponent<DesktopKeys>()!.bindings;
        var options = fx.menu.ui.optionsRoot.GetComponent<Options>()!;
        fx.menu.ui.optionsButton.onClick.Invoke();
        fx.input.Frame();
        fx.menu.ui.controlsButton.onClick.Invoke();
        fx.input.Frame();
        var panel = fx.menu.ui.controls;
        Assert.True(panel.isShown);
        var gas = panel.rows.Single(r => r.action == ControlAction.Gas);
        Assert.Equal(["W", "Up", "Right trigger"], new[] { gas.keys[0], gas.keys[1], gas.pad }.Select(ControlsPanel.CellText));

        // The keys walk the cells: the first is focused, Enter makes it wait (and is not itself bound).
        var focus = panel.GetComponent<Engine.UI.FocusGroup>()!;
        Assert.Same(gas.keys[0].gameObject, focus.focused);
        fx.input.Key(KeyCode.Return);
        Assert.Equal(ControlsPanel.waitingForKey, ControlsPanel.CellText(gas.keys[0]));
        fx.input.Key(KeyCode.G);
        Assert.Equal("G", ControlsPanel.CellText(gas.keys[0]));
        // The new key must reach the preferences as soon as it is bound, without the window being
        // closed first.
        Preferences.Reload();
        Assert.Equal([KeyCode.G, KeyCode.UpArrow], ControlBindings.Load().Keys(ControlAction.Gas));

        // A clash: refused with a line naming the other action, and the cell keeps its key.
        gas.keys[1].onClick.Invoke();
        fx.input.Frame();
        fx.input.Key(KeyCode.C);
        Assert.Equal("C is already Camera view", panel.message!.text);
        Assert.Equal("Up", ControlsPanel.CellText(gas.keys[1]));
        // A refusal also ends the wait. If capturing stayed on, later key presses would be taken
        // as attempts to bind.
        Assert.False(bindings.capturing);

        // Escape cancels the wait and nothing else; then it closes the controls, then the options.
        var camera = panel.rows.Single(r => r.action == ControlAction.CameraView);
        camera.pad.onClick.Invoke();
        fx.input.Frame();
        Assert.Equal(ControlsPanel.waitingForButton, ControlsPanel.CellText(camera.pad));
        fx.input.Key(KeyCode.Escape);
        Assert.Equal("Y", ControlsPanel.CellText(camera.pad));
        Assert.True(panel.isShown);
        // Pressing a pad button after the cancelled wait must not bind it, so Camera view keeps Y.
        Input.SetGamepadButton(GamepadButton.X, true);
        fx.input.Frame();
        Input.SetGamepadButton(GamepadButton.X, false);
        Assert.Equal([GamepadButton.Y], bindings.Pads(ControlAction.CameraView));
        fx.input.Key(KeyCode.Escape);
        Assert.False(panel.isShown);
        Assert.True(options.isShown);
        fx.input.Key(KeyCode.Escape);
        Assert.False(options.isShown);

        // Opening the options again must not bring the controls window back with them; it was
        // closed separately and needs its own button.
        fx.menu.ui.optionsButton.onClick.Invoke();
        fx.input.Frame();
        Assert.False(panel.isShown);
        fx.menu.ui.controlsButton.onClick.Invoke();
        fx.input.Frame();
        panel.resetButton!.onClick.Invoke();
        fx.input.Frame();
        // The reset has to reach the cells already on screen as well as the bindings, within a
        // single frame.
        Assert.Equal("W", ControlsPanel.CellText(gas.keys[0]));
        Assert.Equal([KeyCode.W, KeyCode.UpArrow], bindings.Keys(ControlAction.Gas));
    }
}

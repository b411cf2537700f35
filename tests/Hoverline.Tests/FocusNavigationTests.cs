/*
 * Plays the menu and the pause overlay through simulated pad and key presses, and checks where the
 * focus lands and which panels stay open. Each test builds its own fixture, feeds it input frame
 * by frame and reads the result from the topmost FocusGroup, the UI objects or the settings.
 * FocusNavigationTests walks whole journeys in which a press starts from the focus the last one
 * left, so its steps cannot be reordered. BackKeyTests opens one panel per case and sends a single
 * back. Input and scene lookups are static, so the fixture must exist before the first press.
 */
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>Keys and pad through the menu's panels, for the focus tests.</summary>
public abstract class FocusNavigationRig
{
    /// <summary>
    /// One full press: a frame with the button down, then a frame with it up. Without the released
    /// frame, two presses of the same button in a row would look like one long hold.
    /// </summary>
    private protected static void Pad(MenuFixture f, GamepadButton b)
    {
        Input.SetGamepadButton(b, true);
        f.input.Frame();
        Input.SetGamepadButton(b, false);
        f.input.Frame();
    }

    /// <summary>
    /// Null means either that no focus group is open or that the topmost one has nothing focused.
    /// In the menu that is the planet's state, where left and right change the level and A opens
    /// the upgrades.
    /// </summary>
    protected static SceneObject? Focused() => FocusGroup.Topmost()?.focused;

    /// <summary>
    /// The width of the focus ring, 0 when the control is not marked. The component's object must
    /// carry an Image, or this throws.
    /// </summary>
    protected static float MarkWidth(Component c) => c.GetComponent<Image>()!.outlineWidth;
}

/// <summary>The menu's panels walked with the pad and the keys alone.</summary>
[LongRunning(19)]
public sealed class FocusNavigationTests : FocusNavigationRig
{
    [Fact]
    public void The_pad_alone_plans_a_level_opens_a_purchase_cancels_it_and_closes_the_upgrades()
    {
        // Coins for the step, so the dialog offers Buy.
        using var f = new MenuFixture(new Progress { lastUnlockedLevel = 2, currentlyViewedLevel = 1, currentCoins = 5000 });
        var ui = f.menu.ui;
        // With nothing focused, right changes the level instead of moving a focus. Level 2 can be
        // reached because lastUnlockedLevel is 2.
        Pad(f, GamepadButton.DpadRight);
        Assert.Equal(2, f.progress.currentlyViewedLevel);
        Assert.Null(Focused());

        Pad(f, GamepadButton.A);
        Assert.True(ui.upgradePanel.activeSelfFlag);
        Assert.Same(ui.playButton.gameObject, Focused());
        Assert.Equal(FocusGroup.markWidth, MarkWidth(ui.playButton));
        // The Laser row's minus cannot go below level 1, so up lands on its plus.
        Pad(f, GamepadButton.DpadUp);
        Assert.Same(ui.rows["Laser"].plus.gameObject, Focused());
        // The ring has to leave the old control as the focus moves on, so that two are not marked
        // at once.
        Assert.Equal(0, MarkWidth(ui.playButton));

        Pad(f, GamepadButton.A);
        Assert.True(ui.confirmationContainer.activeSelfFlag);
        Assert.True(ui.confirmDialogs["Laser"].activeSelfFlag);
        Assert.Same(ui.confirmButton.gameObject, Focused());
        // The dialog opens with the focus on confirm, so A straight away would buy. One step left
        // puts it on cancel, and the laser's level staying at 0 proves that nothing was bought.
        Pad(f, GamepadButton.DpadLeft);
        Assert.Same(ui.cancelButton.gameObject, Focused());
        Pad(f, GamepadButton.A);
        Assert.False(ui.confirmationContainer.activeSelfFlag);
        Assert.Equal(0, f.progress.lvlLaser);
        // Back on the upgrades, where the walk left off.
        Assert.Same(ui.rows["Laser"].plus.gameObject, Focused());

        Pad(f, GamepadButton.B);
        Assert.False(ui.upgradePanel.activeSelfFlag);
        // With the last panel closed, the planet must take clicks again.
        Assert.True(f.menu.clickDetector.on);
        Assert.Null(Focused());
    }

    [Fact]
    public void In_the_options_down_twice_passes_the_hidden_switch_and_A_flips_the_one_below()
    {
        using var f = new MenuFixture(new Progress());
        var ui = f.menu.ui;
        // On the newest level nothing lies below the planet: down keeps it, and never reaches the quit button.
        Assert.False(ui.fastForwardButton.gameObject.activeInHierarchy);
        Pad(f, GamepadButton.DpadDown);
        Assert.Null(Focused());
        Pad(f, GamepadButton.DpadUp);
        Assert.Same(ui.optionsButton.gameObject, Focused());
        Pad(f, GamepadButton.A);
        // The window is the first child of optionsRoot, and its own state is what shows whether
        // the options are open.
        var window = ui.optionsRoot.transform.GetChild(0).gameObject;
        Assert.True(window.activeInHierarchy);
        Assert.Same(ui.musicSlider.gameObject, Focused());

        Pad(f, GamepadButton.DpadDown);
        Assert.Same(ui.soundSlider.gameObject, Focused());
        Pad(f, GamepadButton.DpadDown);
        // The lock-track switch sits between the sound slider and this one but is inactive in the
        // menu, so the second down must land here.
        var blur = SceneObject.Find("Motion Blur")!.GetComponent<Toggle>()!;
        Assert.Same(blur.gameObject, Focused());
        bool was = blur.isOn;
        Pad(f, GamepadButton.A);
        Assert.Equal(!was, blur.isOn);
        // Loads the settings anew, so the flip must have reached them and not just the toggle on
        // screen.
        Assert.Equal(!was, Hoverline.effects.DisplaySettings.Load().motionBlur);

        Pad(f, GamepadButton.B);
        Assert.False(window.activeInHierarchy);
        // The menu keeps its place on the options button; back from there is the planet again.
        Assert.Same(ui.optionsButton.gameObject, Focused());
        // The first back closed the window and left the focus on its button. This second one only
        // drops that focus.
        Pad(f, GamepadButton.B);
        Assert.Null(Focused());
        Assert.False(window.activeInHierarchy);
    }

    [Fact]
    public void The_options_rows_close_up_over_the_hidden_music_switch_and_make_room_for_it_in_the_race()
    {
        using var f = new MenuFixture(new Progress());
        var ui = f.menu.ui;
        var options = SceneObject.FindComponent<Options>(includeInactive: true)!;
        ui.optionsButton.Press();
        f.input.Frame();
        var blur = SceneObject.Find("Motion Blur")!.GetComponent<Toggle>()!;
        static Rect R(Component c) => c.GetComponent<RectTransform>()!.screenRect;
        // Measured between centres, so controls of different heights compare fairly. The control
        // with the larger Y goes first: centres at 300 and 240 give 60, and OneRow then accepts
        // gaps from 56 to 64.
        float Gap(Component above, Component below) => R(above).center.Y - R(below).center.Y;
        // Measured anew at each call, since the height changes with the scene. Keep a result in a
        // variable to compare it later, as menuWindow does.
        float Window() => R(ui.optionsBox.GetComponent<Panel>()!).height;
        // A row's pitch is the same to a few pixels, whatever the controls' heights.
        static void OneRow(float row, float gap) => Assert.InRange(gap, row - 4, row + 4);
        // In the menu the blur switch follows the sound slider as the sound slider follows the music one.
        float row = Gap(ui.musicSlider, ui.soundSlider);
        OneRow(row, Gap(ui.soundSlider, blur));
        float menuWindow = Window();

        // In the race the switch takes that row, the window grows by it, and the focus walks down through it.
        options.OnSceneLoaded(SceneIndex.Race);
        // The options are told of the scene directly, so the same objects can be measured before
        // and after. A frame runs before anything is read.
        f.input.Frame();
        Assert.True(ui.lockTrackToggle.gameObject.activeInHierarchy);
        OneRow(row, Gap(ui.soundSlider, ui.lockTrackToggle));
        OneRow(row, Gap(ui.lockTrackToggle, blur));
        // The window must grow by the same pitch: with a row of 60, a menu window of 500 has to
        // become 556 to 564 high.
        OneRow(row, Window() - menuWindow);
        // The taller list must not push the controls button out past the window's y edge.
        Assert.True(R(ui.controlsButton).y >= R(ui.optionsBox.GetComponent<Panel>()!).y);
        // The focus is still on the music slider from when the options opened, so three downs
        // visit the sound slider, the lock switch and the blur switch in turn.
        Pad(f, GamepadButton.DpadDown);
        Assert.Same(ui.soundSlider.gameObject, Focused());
        Pad(f, GamepadButton.DpadDown);
        Assert.Same(ui.lockTrackToggle.gameObject, Focused());
        Pad(f, GamepadButton.DpadDown);
        Assert.Same(blur.gameObject, Focused());

        // Back in the menu the rows close up again.
        options.OnSceneLoaded(SceneIndex.Menu);
        f.input.Frame();
        OneRow(row, Gap(ui.soundSlider, blur));
        // Compared to one decimal, far tighter than a row's 4 pixels, so the height must really
        // return and not drift with each change of scene.
        Assert.Equal(menuWindow, Window(), 1);
    }

    [Fact]
    public void A_focused_volume_slider_steps_with_left_and_right_and_repeats_while_the_stick_is_held()
    {
        using var f = new MenuFixture(new Progress());
        var ui = f.menu.ui;
        ui.optionsButton.Press();
        f.input.Frame();
        var music = ui.musicSlider;
        Assert.Same(music.gameObject, Focused());
        float start = music.value;
        // One press is one step of 0.1, by key or pad alike. The start value needs a full step of
        // room below it for both assertions to hold.
        f.input.Key(KeyCode.LeftArrow);
        Assert.Equal(start - 0.1f, music.value, 4);
        Pad(f, GamepadButton.DpadRight);
        Assert.Equal(start, music.value, 4);

        // Full volume leaves room for the four steps to come: one at once and three repeats, from
        // 1 down to 0.6.
        ui.soundSlider.value = 1f;
        Pad(f, GamepadButton.DpadDown);
        Assert.Same(ui.soundSlider.gameObject, Focused());
        // The repeat times are read from the running navigator, so the frame counts below follow
        // its tuning.
        var nav = SceneObject.Find(FocusNavigator.objectName)!.GetComponent<FocusNavigator>()!.input;
        // Rounded up to whole frames: a delay lasting 2.5 frames counts as 3.
        int delayFrames = (int)MathF.Ceiling(nav.repeatDelay / f.game.frameTime);
        // The stick leans almost wholly left. Its slight vertical part must not move the focus off
        // the slider.
        Input.leftStick = new System.Numerics.Vector2(-0.9f, 0.1f);
        f.input.Frame();
        Assert.Equal(0.9f, ui.soundSlider.value, 4);
        // The first step came with the first frame. These frames bring the hold to delayFrames -
        // 1, just short of the delay, so the value must still be 0.9.
        for (int i = 0; i < delayFrames - 2; i++) f.input.Frame();
        Assert.Equal(0.9f, ui.soundSlider.value, 4);
        int repeatFrames = (int)MathF.Ceiling(nav.repeatInterval / f.game.frameTime);
        // Two frames carry the hold past the delay for the first repeat, and two intervals add two
        // more: 0.9 - 3 × 0.1 = 0.6. Another whole interval would let in a fourth.
        for (int i = 0; i < 2 + 2 * repeatFrames; i++) f.input.Frame();
        Assert.Equal(0.6f, ui.soundSlider.value, 4);
        Input.leftStick = default;
        // Long enough for three more repeats, had the hold outlived the stick's return to the
        // centre.
        for (int i = 0; i < 3 * repeatFrames; i++) f.input.Frame();
        Assert.Equal(0.6f, ui.soundSlider.value, 4);
    }

    [Fact]
    public void Stars_are_ringed_not_lit_by_the_focus_and_A_on_five_asks_for_the_store_page()
    {
        using var f = new MenuFixture(new Progress());
        var ui = f.menu.ui;
        ui.ratePrompt.SetActive(true);
        f.input.Frame();
        Assert.Same(ui.stars[0].gameObject, Focused());
        // Reads the sprites anew at each call. A star counts as lit by its override sprite alone,
        // so the focus ring does not affect the result.
        bool[] Lit() => ui.stars.Select(s => s.overrideSprite == f.menu.sprites.starLit).ToArray();
        // No star lit before the player has chosen: the focus shows as the ring alone.
        Assert.DoesNotContain(true, Lit());
        Assert.True(MarkWidth(ui.stars[0]) > 0);
        for (int i = 0; i < 4; i++) Pad(f, GamepadButton.DpadRight);
        Assert.Same(ui.stars[4].gameObject, Focused());
        Assert.DoesNotContain(true, Lit());
        // The pointer still lights the row up to the star under it.
        var r = ui.stars[2].rectTransform.screenRect;
        f.input.MoveTo(r.x + r.width / 2, r.y + r.height / 2);
        Assert.Equal([true, true, true, false, false], Lit());
        f.input.MoveTo(5, 5);
        Assert.DoesNotContain(true, Lit());
        // The pointer lit three stars and then left, but the focus stayed on the fifth, so A
        // answers with five.
        Pad(f, GamepadButton.A);
        Assert.True(ui.rateQuestion.activeSelfFlag);
        // The stars sit under the question now: its answer takes the focus.
        Assert.Same(ui.rateYes.gameObject, Focused());
        Pad(f, GamepadButton.A);
        Assert.Equal(1, f.storePageOpened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_replays_list_opens_from_the_top_bar_by_keys_alone_backs_out_and_plans_the_chosen_replay(bool pad)
    {
        // With build: false the menu waits for Load, so the replay files can be written before the
        // list is made from them.
        using var f = new MenuFixture(new Progress { lastUnlockedLevel = 3 }, build: false, launch: new Launch { replayDesk = new ReplayDesk() });
        Directory.CreateDirectory(ReplayStore.FolderPath);
        File.WriteAllBytes(Path.Combine(ReplayStore.FolderPath, "1-20270101-120000.replay"), GhostChoiceTests.Replay(1, 30, 4, finished: true).Encode());
        File.WriteAllBytes(Path.Combine(ReplayStore.FolderPath, "2-20270101-130000.replay"), GhostChoiceTests.Replay(2, 40, 4, finished: true).Encode());
        f.Load();
        var list = SceneObject.FindComponent<ReplayList>()!;
        // The same walk runs once by pad and once by keys, so each call must pass a button and a
        // key that mean the same.
        void Step(GamepadButton b, KeyCode k)
        {
            if (pad) Pad(f, b);
            else f.input.Key(k);
        }
        // From the planet: up to the options, then left past the ad and the stats to the replays.
        Step(GamepadButton.DpadUp, KeyCode.UpArrow);
        string[] along = ["Ad Button", "Stats Button", "Replays Button"];
        foreach (var name in along)
        {
            Step(GamepadButton.DpadLeft, KeyCode.LeftArrow);
            Assert.Equal(name, Focused()!.name);
        }
        Step(GamepadButton.A, KeyCode.Return);
        Assert.True(list.isOpen);
        Assert.False(f.menu.clickDetector.on);
        // The newest replay first, then down the rows and back up.
        Assert.Equal(["Replay 1", "Replay 2"], list.buttons.Where(b => b.interactable).Select(b => b.gameObject.name));
        // Row names count places in the list, not levels: "Replay 1" is the newer file, of level
        // 2, and "Replay 2" the older one, of level 1.
        Assert.Equal("Replay 1", Focused()!.name);
        Step(GamepadButton.DpadDown, KeyCode.DownArrow);
        Assert.Equal("Replay 2", Focused()!.name);

        Step(GamepadButton.B, KeyCode.Escape);
        Assert.False(list.isOpen);
        // Back returns the focus to the button that opened the list, and the same press must not
        // go on to act on the menu behind it.
        Assert.Equal("Replays Button", Focused()!.name);
        Assert.False(f.menu.ui.upgradePanel.activeSelfFlag);
        Assert.True(f.menu.clickDetector.on);

        Step(GamepadButton.A, KeyCode.Return);
        Step(GamepadButton.DpadDown, KeyCode.DownArrow);
        Step(GamepadButton.A, KeyCode.Return);
        Assert.False(list.isOpen);
        // The older one, level 1, is planned for the viewer.
        Assert.Equal(1, list.desk!.pendingLevel);
    }

    [Fact]
    public void The_level_cards_ghost_button_lies_below_the_top_bar_and_A_picks_the_next_ghost()
    {
        using var f = new MenuFixture(new Progress(), build: false, launch: new Launch { ghostChoice = new GhostChoice() });
        // A finished replay of the level is a second ghost to pick.
        Directory.CreateDirectory(ReplayStore.FolderPath);
        File.WriteAllBytes(Path.Combine(ReplayStore.FolderPath, "1-20270101-120000.replay"), GhostChoiceTests.Replay(1, 30, 4, finished: true).Encode());
        f.Load();
        Pad(f, GamepadButton.DpadUp);
        Pad(f, GamepadButton.DpadLeft);
        Pad(f, GamepadButton.DpadLeft);
        Assert.Equal("Stats Button", Focused()!.name);
        Pad(f, GamepadButton.DpadDown);
        var pick = Focused()!;
        Assert.Equal("Ghost Picker", pick.name);
        var label = pick.GetComponent<Button>()!.label!;
        string before = label.text;
        // Only a change of text is checked, so the test does not depend on how the ghosts are
        // named.
        Pad(f, GamepadButton.A);
        Assert.NotEqual(before, label.text);
        // A was used up by the picker. Had it counted for the planet as well, the upgrades would
        // now be open.
        Assert.False(f.menu.ui.upgradePanel.activeSelfFlag);
        Pad(f, GamepadButton.B);
        Assert.Null(Focused());
    }

    [Fact]
    public void After_a_mouse_click_on_a_menu_button_Enter_is_for_the_planet_again()
    {
        using var f = new MenuFixture(new Progress());
        var ui = f.menu.ui;
        var r = ui.optionsButton.rectTransform.screenRect;
        f.input.Press(r.x + r.width / 2, r.y + r.height / 2);
        f.input.Release();
        var window = ui.optionsRoot.transform.GetChild(0).gameObject;
        Assert.True(window.activeInHierarchy);
        f.input.Key(KeyCode.Escape);
        Assert.False(window.activeInHierarchy);
        // Opened by mouse, the options leave no focus behind, unlike the pad's way, which ends on
        // the options button. Were that button still focused, Enter would open the options again
        // and not the upgrades.
        Assert.Null(Focused());
        f.input.Key(KeyCode.Return);
        Assert.True(ui.upgradePanel.activeSelfFlag);
        Assert.False(window.activeInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Over_the_pause_overlay_back_closes_the_options_first_and_then_resumes(bool pad)
    {
        using var f = new RaceClockFixture();
        var (options, _, _) = f.CarriedOptions();
        f.RaceTo(5);
        f.Escape();
        Assert.True(f.clock.isOverlayShown);
        options.Open();

        void Back()
        {
            if (!pad)
            {
                f.Escape();
                return;
            }
            f.Press(GamepadButton.B);
        }
        Back();
        Assert.False(options.isShown);
        Assert.True(f.clock.isOverlayShown);
        // Closing the options must not restart time, since the pause overlay under them is still
        // up.
        Assert.Equal(0f, Time.timeScale);
        Back();
        Assert.False(f.clock.isOverlayShown);
        Assert.Equal(1f, Time.timeScale);
        // Racing, the pad's B is no pause.
        Back();
        // Here the two inputs part: Escape pauses the race again, so the overlay is expected when
        // pad is false, while B leaves the race running.
        Assert.Equal(!pad, f.clock.isOverlayShown);
    }
}

/// <summary>Back, by key or pad, closes the menu panel on top and only that one.</summary>
[LongRunning(33)]
public sealed class BackKeyTests : FocusNavigationRig
{
    /// <summary>
    /// Each panel comes twice, with true for the pad's B and false for Escape. A new name needs its
    /// own case in the switch below, since a name without one runs as "upgrades".
    /// </summary>
    public static TheoryData<string, bool> Panels => new()
    {
        { "upgrades", true }, { "upgrades", false },
        { "purchase", true }, { "purchase", false },
        { "rating", true }, { "rating", false },
        { "options", true }, { "options", false },
        { "help", true }, { "help", false },
        { "stats", true }, { "stats", false },
        { "controls", true }, { "controls", false },
        { "accessibility", true }, { "accessibility", false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Back_closes_the_panel_on_top_and_only_that_one(string panel, bool pad)
    {
        using var f = new MenuFixture(new Progress());
        var ui = f.menu.ui;
        // The tap opens the upgrades, which is already the whole set-up for that case. The others
        // build on this state or close it first.
        f.menu.clickDetector.Tap();
        SceneObject shown = ui.upgradePanel, under = ui.mainMenuPanel;
        switch (panel)
        {
            case "purchase":
                ui.rows["Speed"].plus.Press();
                (shown, under) = (ui.confirmationContainer, ui.upgradePanel);
                break;
            case "rating":
                // The rating prompt is tested right over the main menu, so the upgrades have to go
                // first and under keeps its starting value.
                f.menu.keys.CloseUpgrades();
                ui.ratePrompt.SetActive(true);
                shown = ui.ratePrompt;
                break;
            case "options":
                ui.optionsButton.Press();
                (shown, under) = (ui.optionsRoot.transform.GetChild(0).gameObject, ui.upgradePanel);
                break;
            case "help":
                SceneObject.Find(DesktopKeys.objectName)!.GetComponent<DesktopKeys>()!.help!.Toggle();
                (shown, under) = (SceneObject.Find("Help Window")!, ui.upgradePanel);
                break;
            case "stats":
                f.menu.keys.CloseUpgrades();
                f.menu.stats.Open();
                shown = f.menu.stats.gameObject;
                break;
            case "controls":
            case "accessibility":
                ui.optionsButton.Press();
                // These two windows open from inside the options, so three layers are stacked, and
                // back must leave the options window standing.
                f.input.Frame();
                (panel == "controls" ? ui.controlsButton : ui.accessButton).Press();
                (shown, under) = (SceneObject.Find(panel == "controls" ? "Controls Window" : "Accessibility Window")!, ui.optionsRoot.transform.GetChild(0).gameObject);
                break;
        }
        f.input.Frame();
        // Checks the set-up itself: with some other panel on top, back would close that one and
        // the assertions below would say nothing about this case.
        Assert.Same(shown, FocusGroup.Topmost()!.gameObject);
        if (pad) Pad(f, GamepadButton.B);
        else f.input.Key(KeyCode.Escape);
        Assert.False(shown.activeInHierarchy);
        Assert.True(under.activeInHierarchy);
    }
}

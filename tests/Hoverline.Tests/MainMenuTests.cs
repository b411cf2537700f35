/*
 * Drives a headless main menu through its buttons, keys and pointer, and checks what the player
 * sees, what is saved and what reaches the race scene. Each test builds a MenuFixture from a
 * Progress and, where it matters, a stored launch count, acts on it, then steps frames or seconds
 * until the effect shows. MainMenuTests covers the rating stars, the rewarded ad, play, options,
 * keyboard and planet taps; RatingPromptTests covers which launches open the prompt. Connection
 * state, preferences and the launch flag are static, so a test sets the ones it depends on itself.
 */
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.Engine.Services.Ads;
using Hoverline.Engine.UI;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>The main menu built headless, for its tests.</summary>
public abstract class MainMenuRig
{
}

/// <summary>
/// The 27 puts this class just ahead of RatingPromptTests, which has 26; with equal numbers the
/// order would fall back to the names.
/// </summary>
[LongRunning(27)]
public sealed class MainMenuTests : MainMenuRig
{
    /// <summary>
    /// One more launch on top of int.MaxValue would wrap round to a negative count with plain
    /// unchecked addition, so the stored number must stay where it is.
    /// </summary>
    [Fact]
    public void The_launch_count_stops_at_the_largest_number_instead_of_turning_negative()
    {
        using var f = new MenuFixture(new Progress(), launchesBefore: int.MaxValue);
        Assert.Equal(int.MaxValue, Preferences.GetInt(MainMenu.LaunchTimesKey));
        // The capped count is none of the launches that ask, so the prompt stays shut as well.
        Assert.False(f.menu.ui.ratePrompt.activeSelfFlag);
    }

    /// <summary>
    /// Two stars stand for the ratings that only close the prompt, five for those that go on to the
    /// store question. Where between them the behaviour changes is not pinned down here.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(5, true)]
    public void Stars_close_the_prompt_or_offer_the_store_page(int star, bool asks)
    {
        // One launch before makes this the second, on which the prompt opens; without it there
        // would be no stars on show to choose.
        using var f = new MenuFixture(new Progress(), launchesBefore: 1);
        // The star number counts from 1 and the array from 0, so star 2 is stars[1].
        var s = f.menu.stars[star - 1];
        // The handler is called directly and without event data, so it has to work from the star
        // alone.
        s.OnPointerEnter(null!);
        // Hovering lights the star and those before it: for star 2, indices 0 and 1 are lit and 2
        // to 4 stay outlines.
        for (int i = 0; i < 5; i++) Assert.Equal(i < star ? f.menu.sprites.starLit : f.menu.sprites.starOutline, f.menu.ui.stars[i].overrideSprite);
        s.Choose();
        // Choosing puts all the stars back to outlines, whichever way the rating goes.
        Assert.All(f.menu.ui.stars, x => Assert.Same(f.menu.sprites.starOutline, x.overrideSprite));
        // After five stars the question shows inside the still open prompt and the planet stays
        // off; after two the prompt is gone and the planet takes taps again.
        Assert.Equal(asks, f.menu.ui.rateQuestion.activeSelfFlag);
        Assert.Equal(asks, f.menu.ui.ratePrompt.activeSelfFlag);
        Assert.Equal(!asks, f.menu.clickDetector.on);
        if (!asks) return;

        f.menu.ui.rateYes.Press();
        Assert.Equal(1, f.storePageOpened);
        // Read back from what was saved, not from memory: hasRated must outlast the session, since
        // it is what keeps the prompt away on later launches.
        Assert.True(MenuFixture.Saved().hasRated);
        // The prompt closes a second later and the planet takes taps again.
        f.game.RunSeconds(0.5f);
        // Half a second after the answer the prompt must still be up; the 0.6 seconds that follow
        // bring the total to 1.1, just past the one second delay.
        Assert.True(f.menu.ui.ratePrompt.activeSelfFlag);
        f.game.RunSeconds(0.6f);
        Assert.False(f.menu.ui.ratePrompt.activeSelfFlag);
        Assert.True(f.menu.clickDetector.on);
        Assert.True(f.menu.swipe.enabled);
    }

    [Fact]
    public void A_granted_ad_adds_exactly_10_diamonds_and_saves_once()
    {
        // Starting from 3 tells adding 10 apart from setting the count to 10.
        using var f = new MenuFixture(new Progress { currentDiamonds = 3 });
        Assert.True(SignalingAdService.Loaded(f.menu.mainMenu.currentAd!));
        Assert.True(f.RunUntil(() => f.menu.ui.adButton.gameObject.activeSelfFlag, 5));
        // The capture starts only after the ad has loaded, so the save counted below comes from
        // the press and its reward.
        using var log = Log.StartCapture();
        f.menu.ui.adButton.Press();
        // Stops at the first change of the count, whatever it is; the 30 frames after it give a
        // second grant or a second save time to show up.
        Assert.True(f.RunUntil(() => f.progress.currentDiamonds != 3));
        for (int i = 0; i < 30; i++) f.input.Frame();
        Assert.Equal(13, f.progress.currentDiamonds);
        Assert.Equal(13, MenuFixture.Saved().currentDiamonds);
        Assert.Equal("13", f.menu.ui.diamondText.text);
        // Counts the log lines written by saving, which is how a repeated save would be noticed
        // even though the saved number would look right.
        Assert.Equal(1, log.Lines.Count(l => l.StartsWith("Saved Progress to ", StringComparison.Ordinal)));
        // The used ad is dropped and a new one is asked for at once; the button returns when it has loaded.
        var next = f.menu.mainMenu.currentAd;
        Assert.NotNull(next);
        Assert.True(SignalingAdService.Loaded(next));
        Assert.True(f.RunUntil(() => f.menu.ui.adButton.gameObject.activeSelfFlag, 5));
    }

    [Fact]
    public void Offline_the_ad_button_stays_hidden_until_a_check_finds_a_connection()
    {
        // Set once before the fixture exists and again after its constructor. With build: false
        // the menu is only made by Load, so it starts offline whatever the fixture's own set-up
        // did to the flag.
        Reachability.SetOffline(true);
        using var log = Log.StartCapture();
        using var f = new MenuFixture(new Progress(), build: false);
        Reachability.SetOffline(true);
        f.Load();
        // The ad asked for at start fails to load while offline.
        Assert.True(SignalingAdService.Answered(((SignalingAdService)RewardedAds.service).lastCreated!));
        // Gives the failed load time to reach the menu, which must then drop the ad and keep the
        // button hidden.
        for (int i = 0; i < 60; i++) f.input.Frame();
        Assert.Null(f.menu.mainMenu.currentAd);
        Assert.False(f.menu.ui.adButton.gameObject.activeSelfFlag);
        Assert.Contains("Error. Check internet connection!", log.Lines);
        // A returning connection alone does not bring the button back. Nothing shows after 10
        // seconds; 20.5 more pass the 30 second mark, and by then a check has found the connection
        // and asked for a new ad.
        Reachability.SetOffline(false);
        f.game.RunSeconds(10);
        Assert.False(f.menu.ui.adButton.gameObject.activeSelfFlag);
        f.game.RunSeconds(20.5f);
        Assert.True(SignalingAdService.Loaded(f.menu.mainMenu.currentAd!));
        Assert.True(f.RunUntil(() => f.menu.ui.adButton.gameObject.activeSelfFlag, 5));
        Assert.Contains("Connection there", log.Lines);
    }

    [Fact]
    public void Play_fades_at_once_waits_for_the_route_and_carries_the_loading_screen_options_and_route_into_the_race()
    {
        using var f = new MenuFixture(new Progress());
        using var log = Log.StartCapture();
        var ui = f.menu.ui;
        // The tap opens the upgrade panel first, so play is pressed from the state a player would
        // be in and the fade has a panel to cover.
        f.menu.clickDetector.Tap();
        ui.playButton.Press();
        f.input.Frame();
        Assert.True(ui.fadeObject.activeSelfFlag);
        Assert.True(ui.loadSlider.gameObject.activeSelfFlag);
        Assert.False(ui.mainMenuPanel.activeSelfFlag);
        Assert.True(f.menu.planetChanger.isLoading);
        // One frame after the press the fade and slider are up but no race scene has been built:
        // the screen must change before the slow work begins.
        Assert.Equal(0, f.raceScenesBuilt);
        // The upgrade panel behind the fade takes no presses while loading.
        Assert.Same(ui.fadeObject, UiSystem.Raycast(new(1144, 474))?.gameObject);

        // From here on the objects are looked up by tag, because they have to be found from the
        // race scene and not through the menu that made them.
        Assert.True(f.RunUntil(() => SceneManager.activeScene.buildIndex == SceneIndex.Race));
        Assert.Contains("LOADING COMPLETE!", log.Lines);
        var load = SceneObject.FindWithTag("CanvasLoad")!;
        Assert.NotNull(load.GetComponent<SceneGameObjectReferences>()!.goCanvasOptions);
        Assert.NotNull(SceneObject.FindWithTag("SliderLoad"));
        // The children of the path object are reached by index: 0 holds the grid and the path
        // requests, 1 the markers. Reordering them breaks this test.
        var path = SceneObject.FindWithTag("Path")!;
        Assert.NotNull(path.transform.GetChild(0).gameObject.GetComponent<Grid>());
        Assert.NotNull(path.transform.GetChild(0).gameObject.GetComponent<PathRequestManager>());
        Assert.Equal("Markers", path.transform.GetChild(1).gameObject.name);
        var map = SceneObject.FindWithTag("SelectedMap")!.GetComponent<SelectedMap>()!;
        Assert.Equal(1, map.missionData!.level);
        Assert.NotNull(map.curvePath);
        var options = load.GetComponent<SceneGameObjectReferences>()!.goCanvasOptions!;
        Assert.False(options.IsDestroyed);
        // The options root arrives active while its first child, the window itself, is closed, so
        // the race can open it without starting with it on screen.
        Assert.True(options.activeSelfFlag);
        Assert.False(options.transform.GetChild(0).gameObject.activeSelfFlag);
        // The menu itself is gone, and with it the requester's ready flag is cleared.
        Assert.Null(SceneObject.FindComponent<PlanetChanger>(true));
        // The flag is static and would outlive the scene if it were not cleared, leaving the next
        // menu to see a route as ready before it is.
        Assert.False(Hoverline.terrain.ThreadedDataRequester.ready);
    }

    [Fact]
    public void The_keyboard_steps_levels_taps_the_planet_and_backs_out_of_dialogs()
    {
        // With level 2 the last unlocked, three steps right from level 1 go 2, 3, 3: the level
        // after the last unlocked one can be looked at, but nothing beyond it.
        using var f = new MenuFixture(new Progress { lastUnlockedLevel = 2, currentlyViewedLevel = 1 });
        f.input.Key(Engine.Input.KeyCode.RightArrow);
        f.input.Key(Engine.Input.KeyCode.RightArrow);
        f.input.Key(Engine.Input.KeyCode.RightArrow);
        Assert.Equal(3, f.progress.currentlyViewedLevel);
        f.input.Key(Engine.Input.KeyCode.LeftArrow);
        Assert.Equal(2, f.progress.currentlyViewedLevel);
        f.input.Key(Engine.Input.KeyCode.Return);
        Assert.True(f.menu.ui.upgradePanel.activeSelfFlag);
        // Arrows do nothing while the upgrade panel is open.
        f.input.Key(Engine.Input.KeyCode.RightArrow);
        Assert.Equal(2, f.progress.currentlyViewedLevel);
        f.menu.ui.rows["Speed"].plus.Press();
        Assert.True(f.menu.ui.confirmationContainer.activeSelfFlag);
        // Escape closes one layer at a time: first the confirmation with the upgrade panel left
        // open, then the panel, and only then does the planet take taps again.
        f.input.Key(Engine.Input.KeyCode.Escape);
        Assert.False(f.menu.ui.confirmationContainer.activeSelfFlag);
        Assert.True(f.menu.ui.upgradePanel.activeSelfFlag);
        f.input.Key(Engine.Input.KeyCode.Escape);
        Assert.False(f.menu.ui.upgradePanel.activeSelfFlag);
        Assert.True(f.menu.clickDetector.on);
    }

    /// <summary>
    /// Both ways of closing are run over the bare menu and over the upgrade panel, because closing
    /// must restore the state underneath and not simply show the menu.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Closing_the_options_by_button_or_Escape_gives_back_the_menu_as_it_was(bool byEscape, bool overUpgrades)
    {
        using var f = new MenuFixture(new Progress { lastUnlockedLevel = 3, currentlyViewedLevel = 1 });
        var ui = f.menu.ui;
        // The root stays active throughout; its first child is the window that opens and closes.
        var window = ui.optionsRoot.transform.GetChild(0).gameObject;
        if (overUpgrades) f.menu.clickDetector.Tap();
        ui.optionsButton.Press();
        f.input.Frame();
        Assert.True(window.activeSelfFlag);
        // Asked of the hierarchy, since the button may be hidden through a parent while its own
        // flag is still set.
        Assert.False(ui.optionsButton.gameObject.activeInHierarchy);
        // A drag across the open panel does not turn the planet behind it.
        f.input.Press(850, 147);
        f.input.MoveTo(700, 147);
        f.input.MoveTo(560, 147);
        f.input.Release();
        // A second is long enough for a turn begun by the drag to show. Level 2 is unlocked, so
        // only the open panel keeps the level at 1.
        f.game.RunSeconds(1);
        Assert.Equal(1, f.progress.currentlyViewedLevel);

        if (byEscape) f.input.Key(Engine.Input.KeyCode.Escape);
        else
        {
            // The button's click is heard through before the panel goes.
            ui.optionsClose.Press();
            f.input.Frame();
            Assert.True(window.activeSelfFlag);
            // The window is still up one frame after the press, so the test steps on until it
            // closes, with a limit that makes a stuck window fail.
            Assert.True(f.game.StepUntil(() => !window.activeSelfFlag, 30));
        }
        f.input.Frame();
        Assert.False(window.activeSelfFlag);
        Assert.True(ui.optionsButton.gameObject.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(!overUpgrades, f.menu.clickDetector.on);
        Assert.Equal(overUpgrades, ui.upgradePanel.activeSelfFlag);
        Assert.Equal(!overUpgrades, ui.levelNavigation.activeInHierarchy);
        // The arrow key proves who has control again: over the bare menu it moves 1 to 2, with the
        // upgrade panel open it is ignored.
        f.input.Key(Engine.Input.KeyCode.RightArrow);
        Assert.Equal(overUpgrades ? 1 : 2, f.progress.currentlyViewedLevel);
    }

    [Fact]
    public void A_tap_on_the_planet_opens_the_upgrades_but_a_swipe_ending_on_it_does_not()
    {
        using var f = new MenuFixture(new Progress { lastUnlockedLevel = 2 });
        // Everything off the widgets counts as the planet here.
        f.menu.clickDetector.isOverPlanet = _ => true;
        // The pointer goes 140 pixels left before release. That counts as a swipe and turns to the
        // next level, even though the release is over what passes for the planet.
        f.input.Press(640, 360);
        f.input.MoveTo(500, 360);
        f.input.Release();
        Assert.Equal(2, f.progress.currentlyViewedLevel);
        Assert.False(f.menu.ui.upgradePanel.activeSelfFlag);
        // A press on a widget is no tap on the planet either.
        f.input.Press(1240, 686);
        f.input.Release();
        Assert.False(f.menu.ui.upgradePanel.activeSelfFlag);
        // Pressed and released on the same spot, this is a tap. It opens the panel and switches
        // the detector off, so a further tap cannot reach the planet behind.
        f.input.Press(640, 360);
        f.input.Release();
        Assert.True(f.menu.ui.upgradePanel.activeSelfFlag);
        Assert.False(f.menu.clickDetector.on);
    }

    [Fact]
    public void The_planet_tap_is_a_ray_from_the_camera_against_the_shown_planet()
    {
        using var f = new MenuFixture(new Progress());
        f.input.Frame();
        var planet = f.menu.planets[0];
        var centre = f.menu.camera.WorldToScreenPoint(planet.transform.position);
        Assert.InRange(centre.X, 432f, 692f);   // between the level card and the upgrade panel
        // This is the menu's own hit test, which the swipe test replaces with one that accepts any
        // point.
        var isOver = f.menu.clickDetector.isOverPlanet!;
        Assert.True(isOver(new(centre.X, centre.Y)));
        // 300 pixels to the side is off the planet, so a test that accepted the whole screen would
        // fail here.
        Assert.False(isOver(new(centre.X + 300, centre.Y)));
        f.input.Press(centre.X, centre.Y);
        f.input.Release();
        Assert.True(f.menu.ui.upgradePanel.activeSelfFlag);
    }
}

/// <summary>The menu asks for a rating on the right launches only.</summary>
[LongRunning(26)]
public sealed class RatingPromptTests : MainMenuRig
{
    /// <summary>
    /// The count is the one stored before this start, so 1, 3, 7 and 13 become launches 2, 4, 8 and
    /// 14. The neighbours 12 and 14 become 13 and 15 and must not ask.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false)]   // first launch
    [InlineData(1, true, false, true)]    // second
    [InlineData(2, true, false, false)]
    [InlineData(3, true, false, true)]
    [InlineData(7, true, false, true)]
    [InlineData(12, true, false, false)]
    [InlineData(13, true, false, true)]
    [InlineData(14, true, false, false)]
    [InlineData(1, true, true, false)]    // already rated
    [InlineData(1, false, false, false)]  // back from a race within the same launch
    public void The_rating_prompt_asks_on_launches_2_4_8_and_14_only(int launchesBefore, bool appLaunch, bool rated, bool prompt)
    {
        using var f = new MenuFixture(new Progress { hasRated = rated }, launchesBefore, appLaunch);
        Assert.Equal(prompt, f.menu.ui.ratePrompt.activeSelfFlag);
        // Only a real launch raises the count: a stored 1 becomes 2 at app start but stays 1 on
        // the way back from a race.
        Assert.Equal(appLaunch ? launchesBefore + 1 : launchesBefore, Preferences.GetInt(MainMenu.LaunchTimesKey));
        // The menu clears this static flag once it has used it; left set, a return from a race
        // would be counted as another launch.
        Assert.False(MainMenu.appLaunch);
        // While the prompt is open the planet takes no taps.
        Assert.Equal(!prompt, f.menu.clickDetector.on);
    }
}

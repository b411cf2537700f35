/*
 * Drives the menu's level selection and route preview through MenuFixture, which is built from a
 * Progress and offers simulated input, frames and the menu itself. Swipes, buttons, keys and
 * direct StepNext calls change the viewed level; the tests then compare the progress, texts,
 * planet models and turntable with it. A tap on the click detector opens the upgrade panel and
 * starts planning, which takes a number of frames, so tests call RunUntil until
 * PlanetChanger.isPathReady is set before reading the route. Leaving the level or tapping again
 * discards the plan.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.scenes;

namespace Hoverline.Tests;

[LongRunning(26)]
public sealed class PlanetChangerTests
{
    /// <summary>
    /// The newest playable level is lastUnlocked + 1, up to the highest level. Record(0, 1) can
    /// play level 1 only, while Record(3, 1) views level 1 and may go on to level 4.
    /// </summary>
    static Progress Record(int lastUnlocked, int viewed) => new() { lastUnlockedLevel = lastUnlocked, currentlyViewedLevel = viewed };

    /// <summary>Turntable heading about y in degrees 0..360.</summary>
    static float Heading(Transform t)
    {
        // Turns the forward axis by the local rotation and measures it from +Z towards +X, so (1,
        // 0, 0) reads as 90. Atan2 gives -180 to 180; adding 360 before the remainder turns -90
        // into 270.
        var f = Vector3.Transform(Vector3.UnitZ, t.localRotation);
        float deg = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return (deg + 360f) % 360f;
    }

    [Theory]
    [InlineData(0, 1, -200, 1)]   // left swipe at the newest playable level
    [InlineData(0, 1, 200, 1)]    // right swipe at level 1
    [InlineData(2, 3, -200, 3)]
    [InlineData(2, 3, 200, 2)]
    [InlineData(5, 3, -200, 4)]
    public void Swipes_step_levels_only_between_1_and_the_newest_playable_one(int lastUnlocked, int viewed, float dx, int expected)
    {
        using var f = new MenuFixture(Record(lastUnlocked, viewed));
        // The swipe travels 200 pixels in two moves before the release. Leftwards, from 640 to
        // 440, asks for the next level and rightwards for the previous one.
        f.input.Press(640, 300);
        f.input.MoveTo(640 + dx / 2, 300);
        f.input.MoveTo(640 + dx, 300);
        f.input.Release();
        var pc = f.menu.planetChanger;
        Assert.Equal(expected, f.progress.currentlyViewedLevel);
        // The step must reach the saved progress as well as the one in memory.
        Assert.Equal(expected, FixtureSaved().currentlyViewedLevel);
        // Planets repeat every three levels: level 4 gives (4 - 1) % 3 = 0, the same planet as
        // level 1.
        Assert.Equal((Planets)((expected - 1) % 3), pc.currentPlanet);
        Assert.Equal("Level " + expected, f.menu.ui.levelText.text);
        Assert.Equal(expected, f.menu.selectedMap.missionData!.level);
        // Exactly the shown planet's name and model are active.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == (expected - 1) % 3, f.menu.ui.planetNames[i].activeSelfFlag);
            Assert.Equal(i == (expected - 1) % 3, f.menu.planets[i].activeSelfFlag);
        }
        // The turntable faces expected × 90 degrees (level 4: a full turn).
        Assert.Equal(expected * 90f % 360f, Heading(f.menu.turntable), 1);
        // Fast forward is hidden exactly at the newest playable level. With lastUnlocked 2 it is
        // hidden at level 3 and shown at level 2.
        Assert.Equal(expected == lastUnlocked + 1, !f.menu.ui.fastForwardButton.gameObject.activeSelfFlag);
    }

    static Progress FixtureSaved() => MenuFixture.Saved();

    [Fact]
    public void The_highest_level_is_the_last_one_even_with_everything_unlocked()
    {
        // With everything unlocked, lastUnlocked + 1 lies past the end, so highestLevel itself has
        // to stop the stepping. The first StepNext reaches the last level; the second returns
        // false and leaves it there.
        using var f = new MenuFixture(Record(LevelGenerator.highestLevel, LevelGenerator.highestLevel - 1));
        var pc = f.menu.planetChanger;
        Assert.True(pc.StepNext());
        Assert.False(pc.StepNext());
        Assert.Equal(LevelGenerator.highestLevel, f.progress.currentlyViewedLevel);
        Assert.False(f.menu.ui.fastForwardButton.gameObject.activeSelfFlag);
        Assert.True(f.menu.selectedMap.missionData!.reward > 0);
        f.menu.ui.nextButton.Press();
        Assert.Equal("Level " + LevelGenerator.highestLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is the last level", f.menu.ui.hintText.text);
    }

    [Fact]
    public void The_arrow_towards_a_locked_level_is_dimmed_and_a_press_says_what_unlocks_it()
    {
        // Level 2 is the newest playable one here, so the way on is locked and the way back is
        // open.
        using var f = new MenuFixture(Record(1, 2));
        var ui = f.menu.ui;
        float Alpha(Engine.UI.Button b) => b.gameObject.GetComponent<Engine.UI.CanvasGroup>()!.alpha;
        // Kept before the press, to compare once the temporary message has gone.
        string own = ui.hintText.text;
        // The arrows' alpha is read after a frame has run, here and after each press below.
        f.input.Frame();
        Assert.True(Alpha(ui.nextButton) < 0.5f);
        Assert.Equal(1f, Alpha(ui.previousButton));

        ui.nextButton.Press();
        f.input.Frame();
        Assert.Equal("Level 2", ui.levelText.text);
        Assert.Equal("Win level 2 to unlock level 3", ui.hintText.text);
        // The word stays a while, then the hint is back; the Right key says the same.
        for (int i = 0; i < 200; i++) f.input.Frame();
        Assert.Equal(own, ui.hintText.text);
        f.input.Key(Engine.Input.KeyCode.RightArrow);
        Assert.Equal("Win level 2 to unlock level 3", ui.hintText.text);

        // Level 1: nothing before it, the way on is open.
        ui.previousButton.Press();
        f.input.Frame();
        Assert.Equal("Level 1", ui.levelText.text);
        Assert.Equal(1f, Alpha(ui.nextButton));
        Assert.True(Alpha(ui.previousButton) < 0.5f);
    }

    [Fact]
    public void Drags_turn_only_towards_a_level_that_exists_and_spring_back_when_released()
    {
        using var f = new MenuFixture(Record(3, 1));
        var t = f.menu.turntable;
        float start = Heading(t);

        // Level 1: a drag to the right has nowhere to go.
        f.input.Press(640, 300);
        f.input.MoveTo(700, 300);
        // The 60 pixel drag leaves the heading alone because level 1 has no predecessor.
        Assert.Equal(start, Heading(t), 2);
        f.input.Release();

        // A drag to the left turns towards level 2 and darkens the view with the drag.
        f.input.Press(640, 300);
        f.input.MoveTo(580, 300);
        f.input.MoveTo(540, 300);
        // DeltaAngle gives the signed shortest difference, so passing 360 would not upset it. A
        // positive value means turning towards level 2, whose heading is 180 against 90 for level
        // 1.
        float turned = Mathf.DeltaAngle(start, Heading(t));
        Assert.True(turned > 5f, $"turned {turned}");
        Assert.True(f.menu.ui.fadeObject.activeSelfFlag);
        // The alpha is the drag distance over 120 pixels: 640 to 540 is 100, so about 0.833.
        Assert.Equal(100f / 120f, f.menu.ui.fadeImage.color.a, 3);

        // Released short of a swipe: the fade goes, the turntable springs back and stops.
        f.input.Release();
        Assert.False(f.menu.ui.fadeObject.activeSelfFlag);
        for (int i = 0; i < 30; i++) f.input.Frame();
        float back = Heading(t);
        // Nearly all the way: the last step crosses zero and the routine stops there.
        Assert.InRange(Mathf.DeltaAngle(start, back), -3f, 3f);
        // One more frame must change nothing, which shows that the spring-back has ended and is
        // not still creeping.
        f.input.Frame();
        Assert.Equal(back, Heading(t), 3);
        // A drag of 100 pixels is too short to count as a swipe, so the level stays.
        Assert.Equal(1, f.progress.currentlyViewedLevel);
    }

    [Fact]
    public void The_tap_plans_the_route_and_shows_its_distance_and_time_limit()
    {
        using var f = new MenuFixture(Record(0, 1));
        int raised = 0;
        void OnReady() => raised++;
        // The event is static, so the handler is removed in the finally block; left attached, it
        // would go on counting after a failed assertion.
        PlanetChanger.OnPathReady += OnReady;
        try
        {
            Assert.Equal("Distance: ...", f.menu.ui.distanceText.text);
            Assert.Equal("", f.menu.ui.timeText.text);
            f.menu.clickDetector.Tap();
            Assert.True(f.menu.ui.upgradePanel.activeSelfFlag);
            // The detector is off while the upgrade panel is open.
            Assert.False(f.menu.clickDetector.on);
            Assert.True(f.RunUntil(() => PlanetChanger.isPathReady));
            Assert.Equal(1, raised);
            var pc = f.menu.planetChanger;
            Assert.Matches(new Regex(@"^Distance: \d+\.\d km$"), f.menu.ui.distanceText.text);
            // The text is in kilometres with one decimal, and the invariant culture keeps the
            // decimal point whatever the machine's locale.
            Assert.Equal("Distance: " + (pc.actualDistance / 1000f).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " km", f.menu.ui.distanceText.text);
            var m = f.menu.selectedMap.missionData!;
            // The mission keeps whole units, cut and not rounded: 1234.7 would be stored as 1234.
            Assert.Equal((int)pc.actualDistance, m.raceDst);
            Assert.Equal("Time Limit: " + LapTimer.FormatTime(m.timeToWin), f.menu.ui.timeText.text);
            Assert.Same(pc.curvePath, f.menu.selectedMap.curvePath);
        }
        finally
        {
            PlanetChanger.OnPathReady -= OnReady;
        }
    }

    [Fact]
    public void A_level_change_during_planning_drops_the_old_preview()
    {
        using var f = new MenuFixture(Record(3, 1));
        // The captured log shows when the path search has been requested, a stage that no flag
        // read here reveals.
        using var log = Log.StartCapture();
        int raised = 0;
        void OnReady() => raised++;
        PlanetChanger.OnPathReady += OnReady;
        try
        {
            f.menu.clickDetector.Tap();
            // Let the planning get under way (grid built, search requested), then move on.
            Assert.True(f.RunUntil(() => log.Lines.Any(l => l.StartsWith("Time IN REQUESTPATH", StringComparison.Ordinal)) || PlanetChanger.isPathReady));
            // The panel is closed before stepping on, as a player would have to do.
            f.menu.keys.CloseUpgrades();
            Assert.True(f.menu.planetChanger.StepNext());
            // Gives a plan that was still alive 200 frames to finish. The zero count afterwards
            // shows that the old one never reported.
            for (int i = 0; i < 200; i++) f.input.Frame();
            Assert.Equal(0, raised);
            Assert.False(PlanetChanger.isPathReady);
            Assert.Null(f.menu.selectedMap.curvePath);
            Assert.Equal("Level 2", f.menu.ui.levelText.text);
            Assert.Equal("Distance: ...", f.menu.ui.distanceText.text);
            Assert.Equal("", f.menu.ui.timeText.text);

            // The new level plans its own route when tapped.
            f.menu.clickDetector.Tap();
            Assert.True(f.RunUntil(() => PlanetChanger.isPathReady));
            // One and not two: only the second level's plan raised the event.
            Assert.Equal(1, raised);
            Assert.Equal(2, f.menu.planetChanger.Preview!.level);
        }
        finally
        {
            PlanetChanger.OnPathReady -= OnReady;
        }
    }

    [Fact]
    public void Planning_a_level_again_gives_the_same_route_and_play_waits_for_the_new_plan()
    {
        using var f = new MenuFixture(Record(0, 1));
        var map = f.menu.selectedMap;
        (Vector2 goal, Vector3[] points, int raceDst, float timeToWin) Ready()
        {
            Assert.True(f.RunUntil(() => PlanetChanger.isPathReady));
            return (f.menu.grid.racingGoal, map.curvePath!.evenlySpacedPoints, map.missionData!.raceDst, map.missionData.timeToWin);
        }
        void AssertSame((Vector2 goal, Vector3[] points, int raceDst, float timeToWin) a, (Vector2 goal, Vector3[] points, int raceDst, float timeToWin) b)
        {
            Assert.Equal(a.goal, b.goal);
            // Arrays are compared element by element, so separate arrays with equal points pass.
            Assert.Equal(a.points, b.points);
            Assert.Equal(a.raceDst, b.raceDst);
            Assert.Equal(a.timeToWin, b.timeToWin);
        }

        f.menu.clickDetector.Tap();
        var first = Ready();
        f.menu.keys.CloseUpgrades();
        f.menu.clickDetector.Tap();
        AssertSame(first, Ready());

        // Tapped again while a plan is ready: that plan is gone at once and Play waits for the new one.
        f.menu.keys.CloseUpgrades();
        // Kept so that the end of the test can tell a newly built curve with the same points from
        // the old object.
        var old = map.curvePath;
        f.menu.clickDetector.Tap();
        Assert.False(PlanetChanger.isPathReady);
        Assert.Null(map.curvePath);
        Assert.Equal("Distance: ...", f.menu.ui.distanceText.text);
        f.menu.ui.playButton.Press();
        f.input.Frame();
        // Play was pressed while no plan was ready, so no load may have begun. The press is
        // remembered: the race scene loads later without a second one.
        Assert.Null(SceneManager.currentLoad);
        Assert.True(f.RunUntil(() => SceneManager.activeScene.buildIndex == SceneIndex.Race));
        Assert.NotSame(old, map.curvePath);
        AssertSame(first, (f.menu.grid.racingGoal, map.curvePath!.evenlySpacedPoints, map.missionData!.raceDst, map.missionData.timeToWin));
    }

    [Theory]
    [InlineData(60f, true)]      // a best finish within the limit is shown instead of the limit
    [InlineData(9999f, false)]   // slower than the limit: the limit
    [InlineData(0f, false)]      // none recorded
    public void The_time_text_shows_a_personal_best_only_when_it_beats_the_limit(float bestFinish, bool showsBest)
    {
        var p = Record(1, 1);
        // Makes room for the level's times before one is written. In the 0 case nothing is
        // written, and a stored zero must read as no record although it is below the limit.
        p.EnsureEntry(1);
        if (bestFinish > 0) p.SetBestTime(MissionData.Planet.Forest, 4, 1, bestFinish);
        using var f = new MenuFixture(p);
        f.menu.clickDetector.Tap();
        Assert.True(f.RunUntil(() => PlanetChanger.isPathReady));
        // Read after planning, because the limit belongs to the finished plan.
        var limit = f.menu.selectedMap.missionData!.timeToWin;
        Assert.Equal(showsBest ? "Pers. Best: " + LapTimer.FormatTime(bestFinish) : "Time Limit: " + LapTimer.FormatTime(limit), f.menu.ui.timeText.text);
    }
}

/*
 * Tests what the race overlay writes and shows as a LapTimer runs, pauses, finishes, wrecks and
 * restarts. Most tests build a RaceClockFixture, drive it through RaceTo, Finish or Escape, and
 * read back the overlay's texts and active flags; the split and repair-label tests call
 * RaceClockOverlay's static text builders without a world. Elapsed time, pause, time scale and the
 * wreck flag are static, so one fixture has to be disposed before another is made. Progress must
 * be filled in before the fixture is built, because its constructor saves it.
 */
using Hoverline.bike;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.game;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>The race's own overlay over the race clock: splits compared, the pause overlay's texts, the finish screen, the back key.</summary>
public sealed class RaceClockOverlayTests
{
    /// <summary>
    /// An equal time counts as on time: 30 against 30 gives the ± sign and green. Being ahead gives
    /// a minus: 40.25 - 41.0 = -0.75 s, written -0:00:750.
    /// </summary>
    [Theory]
    [InlineData(2, 41.0f, 40.25f, "Q2 -0:00:750", true)]
    [InlineData(1, 30f, 30f, "Q1 ±0:00:000", true)]
    [InlineData(3, 30f, 31.5f, "Q3 +0:01:500", false)]
    public void A_split_against_the_best_shows_the_signed_difference(int section, float best, float now, string text, bool green)
    {
        // The rows list the best before the current time, while the method takes the current time
        // first.
        var (t, c) = RaceClockOverlay.RelativeComparison(section, now, best);
        Assert.Equal(text, t);
        Assert.Equal(green ? Color.green : Color.red, c);
    }

    [Fact]
    public void A_split_without_a_best_shows_the_race_time_and_hides_after_10_seconds()
    {
        using var f = new RaceClockFixture(progress: new Progress { lastUnlockedLevel = 3 });
        f.RaceTo(12.5f);
        f.timer.OnSectionReached(1);
        Assert.True(f.comparison.gameObject.activeSelfFlag);
        Assert.Equal("Q1 0:12:500", f.comparison.text);
        // No track says the rider is on time.
        Assert.Equal(Color.red, f.comparison.color);
        // Sections count from 1 and times from 0, so section 1 lands in times[0].
        Assert.Equal(12.5f, f.timer.times[0]);
        // The checks at 9.5 s and 10.5 s bracket the moment the split line goes.
        f.game.RunSeconds(9.5f);
        Assert.True(f.comparison.gameObject.activeSelfFlag);
        // The running time follows the clock.
        Assert.Equal(LapTimer.FormatTime(LapTimer.elapsedTime), f.time.text);
        f.game.RunSeconds(1f);
        Assert.False(f.comparison.gameObject.activeSelfFlag);
    }

    // level, last unlocked, finish, limit → outcome, coins paid
    [Theory]
    [InlineData(4, 3, 99.999f, 100f, "Level Unlocked", true)]
    [InlineData(4, 3, 100f, 100f, "Not fast enough.", false)]
    [InlineData(2, 5, 50f, 100f, "Level Completed", true)]
    [InlineData(4, 3, 130f, 100f, "Not fast enough.", false)]
    public void The_finish_screen_shows_the_outcome_and_the_reward_and_its_buttons_after_a_second(int level, int unlocked, float finish, float limit, string text, bool paid)
    {
        // Level 4 with 3 unlocked is the next level, so winning it unlocks; level 2 with 5
        // unlocked is merely completed. The limit is exclusive: 99.999 s wins against 100 s, and
        // 100 s itself loses.
        using var f = new RaceClockFixture(level, limit, new Progress { lastUnlockedLevel = unlocked, currentlyViewedLevel = unlocked + 1, currentCoins = 100 });
        f.Finish(finish);
        Assert.Equal(text, f.outcome.text);
        Assert.Equal(paid ? f.mission.reward.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0", f.reward.text);
        Assert.Equal("Race time " + LapTimer.FormatTime(finish), f.ui.raceTime.text);
        Assert.True(f.finishScreen.activeSelfFlag);
        Assert.Equal(paid, f.ui.next.gameObject.activeSelfFlag);
        if (!paid) Assert.Equal("Time to win: " + LapTimer.FormatTime(limit), f.comparison.text);
        // The buttons come after a second of real time, the clock standing still.
        f.game.RunSeconds(0.9f);
        Assert.False(f.buttons.activeSelfFlag);
        f.game.RunSeconds(0.2f);
        Assert.True(f.buttons.activeSelfFlag);
    }

    // stored best finish (0 = none), this finish, limit → label shown, comparison text
    [Theory]
    [InlineData(0f, 130f, 100f, false, "Time to win: 1:40:000")]
    [InlineData(150f, 130f, 100f, true, "Time to win: 1:40:000")]
    [InlineData(90f, 95f, 100f, false, null)]
    // The split's note to the ghost keeps its own line, out of the brackets.
    [InlineData(95f, 90f, 100f, true, "Former best: 1:35:000 (Q4 -0:05:000)\n0.500 s ahead of the ghost")]
    public void A_new_best_is_told_on_the_finish_screen(float storedBest, float finish, float limit, bool label, string? comparison)
    {
        var p = new Progress { lastUnlockedLevel = 10 };
        // The level is built beforehand just to learn the planet and biome level under which best
        // times are stored; the fixture builds its own mission for the same level 4.
        var m = LevelGenerator.Build(4, null, loadAssets: false).missionData;
        // Section q gets q quarters of the finish, so 150 s is stored as 37.5, 75, 112.5 and 150.
        // With 0 nothing is stored, and that row expects no label.
        if (storedBest > 0)
            for (int q = 1; q <= 4; q++) p.SetBestTime(m.planet, q, m.biomeLevel, storedBest * q / 4);
        using var f = new RaceClockFixture(4, limit, p);
        // The note has to be set before Finish, which reports the four sections itself.
        f.clock.splitNote = (q, _) => q == 4 ? "0.500 s ahead of the ghost" : null;
        f.Finish(finish);
        // The label follows the stored best and not the limit: 130 s beats 150 s and shows it,
        // although the race is lost at 100 s.
        Assert.Equal(label, f.personalBest.activeSelfFlag);
        if (comparison != null) Assert.StartsWith(comparison, f.comparison.text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_overlay_shows_this_race_and_the_best_splits()
    {
        var p = new Progress { lastUnlockedLevel = 10 };
        var m = LevelGenerator.Build(4, null, loadAssets: false).missionData;
        for (int q = 1; q <= 4; q++) p.SetBestTime(m.planet, q, m.biomeLevel, 10 * q);
        using var f = new RaceClockFixture(4, 100, p);
        Assert.Equal("Pers. Best\nQ1 0:10:000\nQ2 0:20:000\nQ3 0:30:000\nQ4 0:40:000", f.best.text);
        Assert.Equal("This Race\nQ1 -:--:---\nQ2 -:--:---\nQ3 -:--:---\nQ4 -:--:---", f.thisRace.text);
        Assert.Equal("Level 4", f.clock.textLevel!.text);
        Assert.Equal("Time to Win: 1:40:000", f.clock.textTimeToWin!.text);
        f.RaceTo(9.25f);
        f.timer.OnSectionReached(1);
        Assert.Equal("Q1 -0:00:750", f.comparison.text);
        f.Escape();
        Assert.True(f.pauseScreen.activeSelfFlag);
        Assert.Equal("PAUSED", f.clock.textTitle!.text);
        Assert.Equal("This Race\nQ1 0:09:250\nQ2 -:--:---\nQ3 -:--:---\nQ4 -:--:---", f.thisRace.text);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.pauseMenu.isCheckerRunning);
        // Frozen: the clock keeps its figure while the overlay is up.
        float at = LapTimer.elapsedTime;
        f.game.Step(30);
        Assert.Equal(at, LapTimer.elapsedTime);
        f.Escape();
        Assert.False(f.pauseScreen.activeSelfFlag);
        Assert.False(LapTimer.paused);
        Assert.False(f.pauseMenu.isCheckerRunning);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Closing_the_overlay_before_the_start_keeps_the_clock_paused()
    {
        // The clock has not been started here, so closing the overlay must leave paused set
        // instead of resuming as it does in mid-race.
        using var f = new RaceClockFixture();
        f.Escape();
        Assert.True(f.pauseScreen.activeSelfFlag);
        Assert.False(f.repairButton.activeSelfFlag);
        f.Escape();
        Assert.False(f.pauseScreen.activeSelfFlag);
        Assert.True(LapTimer.paused);
        f.game.Step(10);
        Assert.Equal(0f, LapTimer.elapsedTime);
    }

    /// <summary>
    /// Both ways out of a race set lockMenu, after which Escape must neither open nor close the
    /// overlay.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_is_locked_after_the_finish_and_after_destruction(bool finish)
    {
        using var f = new RaceClockFixture();
        if (finish) f.Finish(50);
        else
        {
            f.RaceTo(20);
            BikeCondition.hasDestroyed = true;
            // The wreck is played by hand because the fixture has no bike physics: the flag first,
            // then the stopped clock, then the timer's own reaction, after which the overlay is
            // up.
            f.timer.StopLapTimer();
            f.timer.OnBikeDestroyed();
            // The wrecked bike's overlay offers the repair at the track's price, and no resume.
            Assert.True(f.pauseScreen.activeSelfFlag);
            Assert.True(f.repairButton.activeSelfFlag);
            Assert.False(f.ui.resume.interactable);
            Assert.Equal("WRECKED", f.clock.textTitle!.text);
            Assert.StartsWith("Repair bike", f.repairText.text, StringComparison.Ordinal);
        }
        Assert.True(LapTimer.lockMenu);
        bool shown = f.pauseScreen.activeSelfFlag;
        f.Escape();
        Assert.Equal(shown, f.pauseScreen.activeSelfFlag);
        f.Escape();
        Assert.Equal(shown, f.pauseScreen.activeSelfFlag);
    }

    /// <summary>
    /// Rows give the diamonds held first, the method takes the price first. Holding 3 of 5 asks for
    /// the missing 2, holding exactly the price is enough, and the plural follows the number shown.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Repair bike - Get 1 diamond")]
    [InlineData(3, 5, "Repair bike - Get 2 diamonds")]
    [InlineData(3, 3, "Repair bike for 3 diamonds")]
    [InlineData(4, 1, "Repair bike for 1 diamond")]
    public void The_repair_label_says_what_is_missing(int have, int price, string text) => Assert.Equal(text, RaceClockOverlay.RepairText(price, have));

    [Fact]
    public void Restart_after_the_finish_resets_the_clock_and_clears_the_screens_after_a_second()
    {
        using var f = new RaceClockFixture();
        f.Finish(110);
        // A lost race does not slide in; the next one does again.
        Assert.False(f.clock.slideIn!.enabled);
        // RestartScene resets the clock, the lock and the texts at once, but the finish screen
        // goes later, between the checks at 0.9 s and 1.1 s.
        f.pauseMenu.RestartScene();
        Assert.True(f.clock.slideIn.enabled);
        Assert.Equal("0:00:000", f.time.text);
        Assert.Equal(0f, LapTimer.elapsedTime);
        Assert.False(LapTimer.lockMenu);
        Assert.False(f.timer.isRaceFinished);
        Assert.True(f.bike.activeSelfFlag);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("This Race\nQ1 -:--:---\nQ2 -:--:---\nQ3 -:--:---\nQ4 -:--:---", f.thisRace.text);
        // Capture starts after the restart call, so the ready line has to come from its delayed
        // part.
        using var log = Log.StartCapture();
        f.game.RunSeconds(0.9f);
        Assert.True(f.finishScreen.activeSelfFlag);
        f.game.RunSeconds(0.2f);
        Assert.False(f.finishScreen.activeSelfFlag);
        Assert.Contains("Calling ready action", log.Lines);
        // The back key works again.
        f.Escape();
        Assert.True(f.pauseScreen.activeSelfFlag);
    }
}

/*
 * Runs the race clock through RaceClockFixture, without the overlay, and checks its time, its
 * decisions and what reaches the save file. Elapsed time, the paused flag and the menu lock are
 * static on LapTimer, while splits, outcome and reward belong to the timer instance. A test
 * usually prepares a Progress, lets the fixture build the timer from it, calls Finish with a
 * chosen time, and then compares the timer's fields with the progress read back through Saved.
 */
using Hoverline.Engine.Core;
using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>The race clock on its own: time, splits, the finish's outcome, reward, unlock and the stored bests.</summary>
public sealed class LapTimerTests
{
    /// <summary>
    /// Negative and NaN times read as zero. The float nearest 65.0075 lies just under 7.5 ms past
    /// 1:05, so its text ends in 007.
    /// </summary>
    [Theory]
    [InlineData(83.5f, "1:23:500")]
    [InlineData(0f, "0:00:000")]
    [InlineData(754.25f, "12:34:250")]
    [InlineData(65.0075f, "1:05:007")]
    [InlineData(-3f, "0:00:000")]
    [InlineData(float.NaN, "0:00:000")]
    public void Times_read_minutes_seconds_milliseconds(float seconds, string text) => Assert.Equal(text, LapTimer.FormatTime(seconds));

    [Fact]
    public void A_stop_holds_the_time_and_the_next_start_goes_on_from_it()
    {
        using var f = new RaceClockFixture(overlay: false);
        Assert.True(LapTimer.paused);
        // A new clock is paused, so a second of game time must leave it at zero until
        // StartLapTimer is called.
        f.game.RunSeconds(1);
        Assert.Equal(0f, LapTimer.elapsedTime);
        f.timer.StartLapTimer();
        f.game.RunSeconds(2);
        f.timer.StopLapTimer();
        float held = LapTimer.elapsedTime;
        Assert.InRange(held, 1.9f, 2.1f);
        f.game.RunSeconds(3);
        Assert.Equal(held, LapTimer.elapsedTime);
        f.timer.StartLapTimer();
        f.game.RunSeconds(1);
        Assert.InRange(LapTimer.elapsedTime, held + 0.9f, held + 1.1f);
        f.timer.OnSectionReached(2);
        // Section n fills times[n - 1], so reaching section 2 sets the second entry and leaves the
        // other three at zero.
        Assert.Equal([0, LapTimer.elapsedTime, 0, 0], f.timer.times);
        // Out of range sections are no quarter.
        f.timer.OnSectionReached(5);
        // By the same indexing, sections 5 and 0 would land on entries 4 and -1 of a four-entry
        // array, so these calls also show that nothing is thrown.
        f.timer.OnSectionReached(0);
        Assert.Equal(0, f.timer.times[0]);
    }

    // level, last unlocked, finish, limit → won, unlocks, coins paid, last unlocked after
    [Theory]
    [InlineData(4, 3, 99.999f, 100f, true, true, 4)]
    [InlineData(4, 3, 100f, 100f, false, false, 3)]
    [InlineData(2, 5, 50f, 100f, true, false, 5)]
    [InlineData(4, 3, 130f, 100f, false, false, 3)]
    public void The_finish_decides_unlock_and_reward_and_saves(int level, int unlocked, float finish, float limit, bool won, bool unlocks, int unlockedAfter)
    {
        // The viewed level starts one past the last unlocked one. In the first row, level 4 is won
        // with 3 unlocked: unlocked becomes 4 and viewed moves from 4 to 5. In the third, level 2
        // is won with 5 unlocked, so the reward is paid but both levels stay put. A finish equal
        // to the limit, as in the second row, is a loss.
        using var f = new RaceClockFixture(level, limit, new Progress { lastUnlockedLevel = unlocked, currentlyViewedLevel = unlocked + 1, currentCoins = 100 }, overlay: false);
        LapTimer? decided = null;
        f.timer.RaceDecided += t => decided = t;
        f.Finish(finish);
        Assert.Same(f.timer, decided);
        Assert.Equal((won, unlocks, won ? f.mission.reward : 0), (f.timer.isWon, f.timer.isUnlock, f.timer.rewardPaid));
        var saved = RaceClockFixture.Saved();
        // The purse starts at 100, so the saved coins must be exactly that plus the reward, or
        // still 100 after a loss.
        Assert.Equal(100 + f.timer.rewardPaid, saved.currentCoins);
        Assert.Equal(unlockedAfter, saved.lastUnlockedLevel);
        Assert.Equal(unlockedAfter > unlocked ? unlocked + 2 : unlocked + 1, saved.currentlyViewedLevel);
        Assert.False(f.bike.activeSelfFlag);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(LapTimer.lockMenu);
        Assert.True(LapTimer.paused);
        Assert.Equal(won ? "won" : "lost", f.timer.outcome);
        Assert.Equal(finish, f.timer.finishTime);
        // The clock is ready for a restart: this race's splits cleared, the best ones read again.
        Assert.Equal(new float[4], f.timer.times);
        // Crossing the line again decides nothing more.
        f.timer.OnRaceFinished();
        Assert.Equal(100 + f.timer.rewardPaid, RaceClockFixture.Saved().currentCoins);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    public void A_win_with_a_full_purse_keeps_it_full_in_memory_and_in_the_file(int coins)
    {
        // The purse starts at or one below the largest int, where a plain addition of the reward
        // could wrap to a negative number. The sum has to stop at int.MaxValue, and the unlock
        // must still be saved.
        using var f = new RaceClockFixture(4, 100, new Progress { lastUnlockedLevel = 3, currentlyViewedLevel = 4, currentCoins = coins }, overlay: false);
        f.Finish(50f);
        Assert.True(f.timer.isUnlock);
        Assert.Equal(int.MaxValue, SaveLoadManager.progress!.currentCoins);
        var saved = RaceClockFixture.Saved();
        Assert.Equal((int.MaxValue, 4), (saved.currentCoins, saved.lastUnlockedLevel));
    }

    // stored best finish (0 = none), this finish, limit → stored afterwards, a new best
    [Theory]
    [InlineData(0f, 130f, 100f, 130f, true)]
    [InlineData(150f, 130f, 100f, 130f, true)]
    [InlineData(90f, 95f, 100f, 90f, false)]
    [InlineData(95f, 90f, 100f, 90f, true)]
    public void New_best_times_are_stored_win_or_lose(float storedBest, float finish, float limit, float bestAfter, bool newBest)
    {
        var p = new Progress { lastUnlockedLevel = 10 };
        // Best times are keyed by planet, quarter and biome level, so the mission is built once
        // beforehand just to learn the keys for level 4.
        var m = LevelGenerator.Build(4, null, loadAssets: false).missionData;
        if (storedBest > 0)
            for (int q = 1; q <= 4; q++) p.SetBestTime(m.planet, q, m.biomeLevel, storedBest * q / 4);
        // The bests have to be in the progress before the fixture is made, since the next line
        // expects the timer to have read them already.
        using var f = new RaceClockFixture(4, limit, p, overlay: false);
        Assert.Equal(storedBest, f.timer.timesBest[3]);
        f.Finish(finish);
        var saved = RaceClockFixture.Saved();
        Assert.Equal(bestAfter, saved.GetBestTime(f.mission.planet, 4, f.mission.biomeLevel), 3);
        // A new best replaces all four splits together. With 150 stored and a finish of 130, the
        // first quarter goes from 37.5 to 130, though that is slower: the stored splits belong to
        // the best race and are not the best of each quarter.
        if (bestAfter == finish)
            for (int q = 1; q <= 3; q++) Assert.Equal(finish, saved.GetBestTime(f.mission.planet, q, f.mission.biomeLevel), 3);
        // The former best stays readable after the new one is stored, and is 0 when there was
        // none.
        Assert.Equal((newBest, storedBest), (f.timer.isNewBest, f.timer.formerBest));
        Assert.Equal(bestAfter, f.timer.timesBest[3], 3);
    }

    [Fact]
    public void A_wreck_locks_the_menu_and_a_reset_clears_the_race()
    {
        using var f = new RaceClockFixture(overlay: false);
        int wrecks = 0;
        f.timer.Wrecked += () => wrecks++;
        f.RaceTo(20);
        f.timer.OnBikeDestroyed();
        Assert.Equal(1, wrecks);
        Assert.True(LapTimer.lockMenu);
        f.Finish(50);
        f.timer.StopLapTimer();
        // The reset has to clear the static time as well as the result fields on the timer,
        // including the outcome, which goes back to null.
        f.timer.ResetLapTimer();
        Assert.Equal(0f, LapTimer.elapsedTime);
        Assert.Equal(0f, f.timer.previousTime);
        Assert.False(f.timer.isRaceFinished);
        Assert.Null(f.timer.outcome);
        Assert.Equal((false, false, 0, 0f), (f.timer.isWon, f.timer.isNewBest, f.timer.rewardPaid, f.timer.finishTime));
    }
}

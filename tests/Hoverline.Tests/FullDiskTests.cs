/*
 * Exercises the save record, the preferences and the ghosts on a small mounted disk that the tests
 * fill and free. The constructor points the data folder at that disk; Dispose points it back
 * before the disk goes. The tests fill the disk, attempt a write, and check that the failure is
 * told, mostly against file bytes read beforehand. All but the command-line test then free the
 * disk and check that the kept state reaches it.
 */
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.Engine.Core;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>A data folder on a disk that fills up: nothing on disk is lost, the record stays in memory, the player is told and the write is tried again.</summary>
public sealed class FullDiskTests : IDisposable
{
    /// <summary>
    /// Null when the disk could not be mounted: the constructor and Dispose allow for that, while
    /// the test bodies count on having it.
    /// </summary>
    readonly TinyDisk? disk = TinyDisk.TryMount(256, out _);

    public FullDiskTests()
    {
        if (disk == null) return;
        DataFolder.Override(disk.path);
        Preferences.Reload();
        // The record lives in the run: each test starts from a world of its own.
        GameHost.CreateWorld();
    }

    /// <summary>
    /// The override is lifted before the reload, so the preferences are read from the usual folder
    /// again, and the disk goes last, when the data folder no longer points at it.
    /// </summary>
    public void Dispose()
    {
        DataFolder.Override(null);
        Preferences.Reload();
        disk?.Dispose();
    }

    string SavePath => Path.Combine(disk!.path, SaveLoadManager.fileName);

    static GhostRecording Ghost(int level, float finish)
    {
        var g = new GhostRecording { level = level, finishTime = finish };
        for (int i = 0; i < 40; i++) g.samples.Add(new GhostRecording.Pose(new(i, 1, -i), System.Numerics.Quaternion.Identity, i));
        return g;
    }

    [TinyDiskFact]
    public void A_save_on_a_full_disk_keeps_the_old_file_and_the_record_and_is_written_once_there_is_room()
    {
        Assert.True(SaveLoadManager.SaveProgress(new Progress { currentCoins = 100, lastUnlockedLevel = 3 }));
        var old = File.ReadAllBytes(SavePath);
        // Loaded without an argument, this is a fresh record from the file; the test carries this
        // one instance through the failure and the retry.
        var p = SaveLoadManager.LoadProgress();
        disk!.Fill();

        p.AddCoins(5000);
        p.lastUnlockedLevel = 4;
        Assert.False(SaveLoadManager.SaveProgress(p));
        // The result is not checked here: the ghost has to wait in memory with the record, and is
        // looked for on disk only after the retry.
        GhostStore.Keep(Ghost(4, 61.5f), p);
        Preferences.SetInt("camera", 2);
        Assert.Equal(old, File.ReadAllBytes(SavePath));
        // No temporary file stays behind to take what space comes free.
        Assert.Equal(["prog.qtx", "prog.qtx.last-good"], Directory.GetFiles(disk.path, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Where(n => n != "filler").Order());
        Assert.True(p.saveFailure!.diskFull, p.saveFailure.reason);
        Assert.Equal("Could not save: the disk is full. Progress is kept and saved when there is space.", SaveLoadManager.Notice(SaveLoadManager.PendingFailure(p)));
        Assert.Equal(2, Preferences.GetInt("camera"));
        Assert.NotNull(Preferences.saveFailure);
        // The next race's start reads the record from memory, not the older file, and tries again.
        Assert.Same(p, SaveLoadManager.LoadProgress(p));
        // 100 coins from the file plus the 5000 added; the file itself still says 100.
        Assert.Equal(5100, p.currentCoins);

        disk.Free();
        Assert.Same(p, SaveLoadManager.LoadProgress(p));
        SaveLoadManager.RetryPending(p);
        Assert.Null(SaveLoadManager.PendingFailure(p));
        // Loading without an argument reads the file, so this proves the write and not just the
        // record in memory.
        Assert.Equal((5100, 4), (SaveLoadManager.LoadProgress().currentCoins, SaveLoadManager.LoadProgress().lastUnlockedLevel));
        Assert.Equal(61.5f, GhostStore.Load(4, out _)!.finishTime);
        Preferences.Reload();
        Assert.Equal(2, Preferences.GetInt("camera"));
    }

    [TinyDiskFact]
    public void Progress_set_on_a_full_disk_fails_in_one_line_and_leaves_the_file()
    {
        Assert.Equal(0, CliRunner.Run("progress", "set", "currentCoins=5", "--data-dir", disk!.path).code);
        var before = File.ReadAllBytes(SavePath);
        disk.Fill();
        var (code, _, error) = CliRunner.Run("progress", "set", "currentCoins=6", "--data-dir", disk.path);
        Assert.Equal(1, code);
        Assert.Equal($"hoverline: error saving the progress record (No space left on device); the file on disk is left as it was ({SavePath})", error.Trim());
        Assert.Equal(before, File.ReadAllBytes(SavePath));
    }

    [TinyDiskFact]
    public void A_win_on_a_full_disk_is_told_in_the_race_and_written_at_the_next_race_start()
    {
        using var f = new RaceClockFixture(4, 100, new Progress { lastUnlockedLevel = 3, currentlyViewedLevel = 4, currentCoins = 10 });
        var keys = DesktopKeys.Ensure();
        // Set again after the fixture is built, so that the saves below land on the small disk
        // whatever folder the fixture uses.
        DataFolder.Override(disk!.path);
        Assert.True(SaveLoadManager.SaveProgress(SaveLoadManager.progress!));
        var before = File.ReadAllBytes(SavePath);
        disk.Fill();
        f.Finish(50f);
        f.game.Step(1);
        Assert.Equal("Level Unlocked", f.outcome.text);
        Assert.True(keys.note!.isShown);
        Assert.Equal(SaveLoadManager.DiskFullNotice, keys.note.text);
        Assert.Equal(before, File.ReadAllBytes(SavePath));

        disk.Free();
        var p = SaveLoadManager.LoadProgress(SaveLoadManager.progress);
        Assert.Null(p.saveFailure);
        var saved = SaveLoadManager.LoadProgress();
        // The win on level 4 moves the last unlocked level from 3 to 4 and adds the mission's
        // reward to the 10 coins.
        Assert.Equal((4, 10 + f.mission.reward), (saved.lastUnlockedLevel, saved.currentCoins));
    }

    [TinyDiskFact]
    public void The_menu_on_a_full_disk_starts_says_so_and_clears_the_notice_once_the_write_goes_through()
    {
        // Built only by Load below, once the disk is full, so that the write at the menu's start
        // is the one that fails.
        using var fx = new MenuFixture(build: false);
        DataFolder.Override(disk!.path);
        Preferences.Reload();
        disk.Fill();
        fx.Load();
        // The launch count could not be written: the menu runs and says why.
        Assert.True(fx.menu.ui.saveNoticeBar.activeSelfFlag);
        Assert.Equal(SaveLoadManager.DiskFullNotice, fx.menu.ui.saveNotice.text);
        fx.game.RunSeconds(6f);
        Assert.True(fx.menu.ui.saveNoticeBar.activeSelfFlag);

        disk.Free();
        // Nothing is pressed or saved by the test: six seconds of running must be enough for the
        // menu to retry by itself.
        fx.game.RunSeconds(6f);
        Assert.False(fx.menu.ui.saveNoticeBar.activeSelfFlag);
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt(MainMenu.LaunchTimesKey));
    }
}

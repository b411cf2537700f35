/*
 * Checks which ghosts a player may pick for a level, how the pick is stored, and what then flies
 * in the race. Each test gets a temporary data folder and a new world; a second folder plays the
 * part of another player's, whose ghost files are made there and copied over as bytes. The early
 * tests call GhostChoice directly for its options, picks and loading. The last two hand a pick to
 * a headless race scene and step the game until the ghost rider shows it.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>The ghost picked before a race: what is offered, and a file from another player's folder raced.</summary>
public sealed class GhostChoiceTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-ghostpick-").FullName;
    readonly string other = Directory.CreateTempSubdirectory("hoverline-ghostpick-other-").FullName;

    public GhostChoiceTests()
    {
        DataFolder.Override(dir);
        GameHost.CreateWorld();
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        // Only an IOException is swallowed, so a folder that cannot be removed just then does not
        // fail a test that passed.
        foreach (var d in new[] { dir, other })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a straight flight whose constant x tells one ghost from another. Samples lie 4 m
    /// apart at 20 a second, which matches the stored speed of 80; 30 seconds give 601 samples,
    /// both ends included. They are quantized up front so that they equal what is read back from a
    /// file.
    /// </summary>
    internal static GhostRecording Flight(int level, float seconds, float x)
    {
        var g = new GhostRecording { level = level, finishTime = seconds };
        for (int i = 0; i <= seconds * g.sampleRate; i++) g.samples.Add(GhostRecording.Quantized(new(new Vector3(x, 300, i * 4f), Quaternion.Identity, 80)));
        return g;
    }

    /// <summary>The personal best of <paramref name="level"/> another player's game kept in its own data folder, as the bytes it wrote.</summary>
    byte[] FromOtherFolder(int level, float seconds, float x)
    {
        DataFolder.Override(other);
        try
        {
            Assert.True(GhostStore.Keep(Flight(level, seconds, x)));
            var bytes = File.ReadAllBytes(GhostStore.PathOf(level));
            // Removed so that the next call for the same level meets no earlier ghost in that
            // folder.
            File.Delete(GhostStore.PathOf(level));
            return bytes;
        }
        finally { DataFolder.Override(dir); }
    }

    [Fact]
    public void Only_sound_ghost_files_of_the_level_are_offered_and_the_rest_are_left_where_they_are()
    {
        Directory.CreateDirectory(GhostStore.FolderPath);
        Assert.True(GhostStore.Keep(Flight(3, 30, 0)));
        Assert.True(GhostStore.Keep(Flight(4, 30, 0)));
        File.WriteAllBytes(Path.Combine(GhostStore.FolderPath, "zoe.ghost"), FromOtherFolder(3, 25, 7));
        File.WriteAllBytes(Path.Combine(GhostStore.FolderPath, "anna.ghost"), FromOtherFolder(3, 28, 9));
        // A sound file, but of level 5, so it must not show up among the options for level 3.
        File.WriteAllBytes(Path.Combine(GhostStore.FolderPath, "carl.ghost"), FromOtherFolder(5, 28, 9));
        var damaged = FromOtherFolder(3, 20, 1);
        // One flipped bit is enough to make the file unsound.
        damaged[40] ^= 0x20;
        File.WriteAllBytes(Path.Combine(GhostStore.FolderPath, "bob.ghost"), damaged);
        // The link leads to a sound ghost of the right level, so being a link is the only thing
        // that keeps it off the list.
        File.CreateSymbolicLink(Path.Combine(GhostStore.FolderPath, "dave.ghost"), Path.Combine(GhostStore.FolderPath, "anna.ghost"));
        var before = Directory.GetFileSystemEntries(GhostStore.FolderPath).Order().ToArray();

        var offered = GhostChoice.OptionsFor(3, null);
        // The personal best leads and the files follow by name: anna comes before zoe, though zoe
        // was written first and is faster.
        Assert.Equal(["Personal best", "anna", "zoe"], offered.Select(o => o.label));

        // The press goes round them all and back to the personal best.
        var choice = new GhostChoice();
        // A new choice stands at the personal best, so the first press already moves on to anna
        // and the third comes back round.
        Assert.Equal(["anna", "zoe", "Personal best"], Enumerable.Range(0, 3).Select(_ => choice.Cycle(3, null).label));
        choice.Choose(3, offered[2]);
        Assert.Equal(25, choice.Load(3, null).ghost!.finishTime);
        // Gone by the race: the personal best flies instead.
        File.Delete(Path.Combine(GhostStore.FolderPath, "zoe.ghost"));
        var (ghost, from) = choice.Load(3, null);
        // Load also returns the option it really used, so the caller learns that the personal best
        // (30 s) took the place of the missing pick.
        Assert.Equal((GhostChoice.best, 30f), (from, ghost!.finishTime));
        // Apart from the file the test deleted, the listing is unchanged: building the options
        // renames neither the damaged file nor the link.
        Assert.Equal(before.Where(f => !f.EndsWith("zoe.ghost", StringComparison.Ordinal)), Directory.GetFileSystemEntries(GhostStore.FolderPath).Order());
    }

    /// <summary>
    /// Makes a replay around the same straight flight, with a single frame and a single end
    /// checkpoint. The x given here is what shows later that the ghost was taken from the replay's
    /// ride.
    /// </summary>
    internal static ReplayFile Replay(int level, float seconds, float x, bool finished)
    {
        var r = new ReplayFile { build = "test", level = level, finalTime = seconds, finished = finished, ride = Flight(level, seconds, x) };
        r.frames.Add(new ReplayFrames.State { deltaTime = 1 / 60f });
        r.checkpoints.Add(new ReplayFile.Checkpoint(0, seconds, default, ReplayFile.Mark.End));
        return r;
    }

    [Fact]
    public void Finished_replays_of_the_level_are_offered_beside_the_ghosts_and_a_damaged_one_is_set_aside()
    {
        Directory.CreateDirectory(ReplayStore.FolderPath);
        // Writes under whatever name is given, so that a file's name and the level inside it can
        // disagree.
        void Put(string name, ReplayFile r) => File.WriteAllBytes(Path.Combine(ReplayStore.FolderPath, name), r.Encode());
        Put("3-20270101-120000.replay", Replay(3, 26, 4, finished: true));
        // The right level, but the race was not finished, so it is not offered in spite of its
        // shorter time.
        Put("3-20270101-130000.replay", Replay(3, 12, 4, finished: false));
        Put("4-20270101-120000.replay", Replay(4, 26, 4, finished: true));
        // Named for level 3, holding level 4: not offered, and not damaged either.
        Put("3-20270101-140000.replay", Replay(4, 22, 4, finished: true));
        var damaged = Replay(3, 20, 1, finished: true).Encode();
        damaged[damaged.Length / 2] ^= 0x20;
        File.WriteAllBytes(Path.Combine(ReplayStore.FolderPath, "3-20270101-150000.replay"), damaged);

        var offered = GhostChoice.OptionsFor(3, null);
        // The label is made from the final time, 26 s written as minutes, seconds and thousandths.
        Assert.Equal(["Personal best", "Replay 0:26:000"], offered.Select(o => o.label));
        var choice = new GhostChoice();
        choice.Choose(3, offered[1]);
        var (ghost, from) = choice.Load(3, null);
        Assert.Equal((GhostChoice.Kind.Replay, 26f, 4f), (from.kind, ghost!.finishTime, ghost.samples[0].position.X));
        // What follows ".damaged-" is not fixed, so the name is cut right after those 9
        // characters. The replay named for level 4 does not match the pattern and is not listed.
        Assert.Equal(["3-20270101-120000.replay", "3-20270101-130000.replay", "3-20270101-140000.replay", "3-20270101-150000.replay.damaged-"],
            Directory.GetFiles(ReplayStore.FolderPath, "3-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).Select(n => n!.Contains(".damaged-", StringComparison.Ordinal) ? n[..(n.IndexOf(".damaged-", StringComparison.Ordinal) + 9)] : n));
    }

    [Fact]
    public void A_pick_outlasts_a_restart_of_the_game_and_a_damaged_pick_in_the_preferences_races_the_personal_best()
    {
        Preferences.Reload();
        var choice = new GhostChoice();
        choice.Choose(2, GhostChoice.author);
        choice.Choose(9, new GhostChoice.Option(GhostChoice.Kind.File, "zoe.ghost", "zoe"));
        choice.Choose(5, GhostChoice.author);
        // Going back to the personal best has to undo the author pick stored just before, also
        // after the reload.
        choice.Choose(5, GhostChoice.best);
        Preferences.Reload();
        var again = new GhostChoice();
        // There is no zoe.ghost in this folder: a stored pick is returned by its name alone, and a
        // missing file matters only when the ghost is loaded.
        Assert.Equal([GhostChoice.author, GhostChoice.best, new(GhostChoice.Kind.File, "zoe.ghost", "zoe")], new[] { 2, 5, 9 }.Select(again.ChosenFor));

        // Edited by hand or by another program: only the lines that name a level and a plain ghost file of ghosts/ count.
        Preferences.SetString(GhostChoice.prefKey, "0=author\n3=file:../zoe.ghost\n4=file:7.ghost\n6=file:\n7=anything\nabc\n8=author\n11=file:anna.ghost\n12=file:sub/x.ghost\n99999999999=author\n13=replay:../13-x.replay\n14=replay:14-gone.replay");
        Preferences.Reload();
        var read = new GhostChoice();
        Assert.Equal([GhostChoice.author, new(GhostChoice.Kind.File, "anna.ghost", "anna")], new[] { 8, 11 }.Select(read.ChosenFor));
        // Among the refused lines are level 0, paths that leave the folder or enter a subfolder,
        // an empty name, an unknown word, and 7.ghost, which has the form of the game's own file
        // for level 7. The line without an equals sign and the level too large for an int must not
        // throw or stop the others from being read.
        Assert.All(new[] { 0, 3, 4, 6, 7, 12, 13, 14 }, level => Assert.Equal(GhostChoice.best, read.ChosenFor(level)));
    }

    [Fact]
    public void The_author_run_is_offered_once_it_has_a_ghost()
    {
        // Asked before the record is written, so the option is shown to depend on the stored
        // author ghost.
        Assert.DoesNotContain(GhostChoice.author, GhostChoice.OptionsFor(2, null));
        Assert.True(AuthorStore.TryWrite(new AuthorRecord { level = 2, time = 40, ghost = Flight(2, 40, 3) }));
        Assert.Contains(GhostChoice.author, GhostChoice.OptionsFor(2, null));
        var choice = new GhostChoice();
        choice.Choose(2, GhostChoice.author);
        Assert.Equal(40, choice.Load(2, null).ghost!.finishTime);
    }

    [Fact]
    public void A_ghost_file_from_another_data_folder_is_raced()
    {
        Preferences.Reload();
        const int level = 1;
        var theirs = FromOtherFolder(level, 30, 12.5f);
        Directory.CreateDirectory(GhostStore.FolderPath);
        File.WriteAllBytes(Path.Combine(GhostStore.FolderPath, "friend.ghost"), theirs);
        var choice = new GhostChoice();
        Assert.Equal("friend", choice.Cycle(level, null).label);

        using var game = GameHost.Headless();
        // The choice goes in through the launch options, so the race takes the pick made above.
        SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch { autopilot = true, diamondSeed = 1, ghostChoice = choice }));
        SceneManager.LoadSceneAsync(SceneIndex.Race);
        // The elapsed time is static and can be read without a scene, so the timer component has
        // to be found first.
        Assert.True(game.StepUntil(() => SceneObject.FindComponent<LapTimer>() != null && LapTimer.elapsedTime > 2, 3000));
        Assert.Equal(level, MapGenerator.missionData!.level);
        var rider = SceneObject.FindComponent<GhostRider>()!;
        // Equal sample for sample, since the flight was quantized before it was written.
        Assert.Equal(Flight(level, 30, 12.5f).samples, rider.ghost!.samples);
        Assert.True(rider.isShown);
        Assert.Equal(12.5f, rider.pose.position.X, 3);
        // The ghost covers 80 m each second, so at 2 s it is 160 m along; compared to the whole
        // metre.
        Assert.Equal(LapTimer.elapsedTime * 80, rider.pose.position.Z, 0);
        // Its file stays as it came.
        Assert.Equal(theirs, File.ReadAllBytes(Path.Combine(GhostStore.FolderPath, "friend.ghost")));
    }

    [Fact]
    public void After_a_new_best_the_finish_screen_races_that_ghost_and_both_medal_rows_name_the_medal_held()
    {
        Preferences.Reload();
        const int level = 1;
        // A ghost file picked on the level card: the button swaps it for the ride just finished.
        Directory.CreateDirectory(GhostStore.FolderPath);
        File.WriteAllBytes(Path.Combine(GhostStore.FolderPath, "friend.ghost"), FromOtherFolder(level, 30, 12.5f));
        var choice = new GhostChoice();
        Assert.Equal("friend", choice.Cycle(level, null).label);

        using var game = GameHost.Headless();
        SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch { autopilot = true, diamondSeed = 1, ghostChoice = choice }));
        SceneManager.LoadSceneAsync(SceneIndex.Race);
        Assert.True(game.StepUntil(() => SceneObject.FindComponent<LapTimer>() != null && LapTimer.elapsedTime > 0, 3000));
        var timer = SceneObject.FindComponent<LapTimer>()!;
        var rider = SceneObject.FindComponent<GhostRider>()!;
        var medals = SceneObject.FindComponent<RaceMedals>()!;
        var clock = SceneObject.FindComponent<RaceClockOverlay>()!;
        // The button is inactive until a finish offers it, so the search has to include inactive
        // objects.
        var button = SceneObject.FindIncludingInactive("Race This Ghost")!;
        // Not the personal best: the splits name it.
        Assert.Equal("friend", rider.ghostName);
        // Silver at 3.102 s, gold at 2.904 s, no author time in this run.
        MapGenerator.missionData!.timeToWin = 3.3f;
        // A held medal is a bold label, and the first word of the label is its name. A better
        // medal brings the lesser ones with it, so silver gives both Silver and Bronze.
        string[] Held(MedalRow row) => row.labels.Where(l => l.bold).Select(l => l.text.Split(' ')[0]).ToArray();
        // Opens the pause menu, steps once so that the row is up to date, and closes it again so
        // that the race can go on.
        string[] PauseRow()
        {
            clock.OpenPauseMenu();
            game.Step(1);
            var held = Held(medals.pauseRow!);
            Assert.True(medals.pauseRow!.gameObject.activeInHierarchy);
            clock.ClosePauseMenu();
            return held;
        }
        // Rides until 0.1 s before the wanted time and then sets the clock by hand, so the finish
        // time is exact and not rounded to a frame. The four sections are reported at that same
        // time, before the finish.
        void FinishAt(float seconds)
        {
            Assert.True(game.StepUntil(() => LapTimer.elapsedTime >= seconds - 0.1f, 2000));
            LapTimer.elapsedTime = seconds;
            for (int q = 1; q <= 4; q++) timer.OnSectionReached(q);
            timer.OnRaceFinished();
            game.Step(1);
        }
        // Presses the button after a finish and rides until the race runs again. The recording is
        // fetched before the press, because the press starts a new race; the rider must then fly
        // that very object, not one read back from the file.
        GhostRecording RaceThisGhost()
        {
            var ridden = SceneObject.FindComponent<GhostRecorder>()!.recording;
            button.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
            Assert.False(timer.isRaceFinished);
            Assert.Equal(0, LapTimer.elapsedTime);
            // Back on the mount pedal, the rider starts again once the slow start has shown the course.
            game.Step(150);
            var gas = SceneObject.FindIncludingInactive("Gas Pedal")!.GetComponent<Hoverline.bike.Pedal>()!;
            // Released first, so that the press after it counts as a new one.
            gas.Release();
            gas.Press();
            Assert.True(game.StepUntil(() => LapTimer.elapsedTime > 0.5f, 3000));
            Assert.Same(ridden, rider.ghost);
            Assert.Equal(GhostRider.bestName, rider.ghostName);
            Assert.True(rider.isShown);
            // The button also replaces the stored pick: friend gives way to the personal best.
            Assert.Equal(GhostChoice.best, choice.ChosenFor(level));
            return ridden;
        }

        // With no finish yet there is no best time, and the picked friend's ghost earns the player
        // no medal.
        Assert.Empty(PauseRow());
        // Over the limit, but the level's first finish: a new best all the same.
        FinishAt(3.5f);
        Assert.True(button.activeSelfFlag);
        // The bronze limit is the time to win. The float nearest to 3.3 lies just under it, and
        // cut to thousandths it reads 299.
        Assert.Equal("No medal yet  -  next: Bronze 0:03:299", medals.finishLine!.text);
        Assert.Empty(Held(medals.finishRow!));
        Assert.InRange(RaceThisGhost().finishTime, 3.5f, 3.5f);

        // The best is now 3.5 s, still over the 3.3 s limit, so no medal is held.
        Assert.Empty(PauseRow());
        FinishAt(3f);
        Assert.True(button.activeSelfFlag);
        // 3 s lies between gold at 2.904 s and silver at 3.102 s.
        Assert.Equal(["Silver", "Bronze"], Held(medals.finishRow!));
        // The last digit of the gold time is left out, so the check does not hang on float
        // rounding.
        Assert.StartsWith("Silver medal  -  next: Gold 0:02:90", medals.finishLine!.text, StringComparison.Ordinal);
        RaceThisGhost();

        // The pause overlay names what the best holds; a slower finish offers no ghost to race.
        Assert.Equal(["Silver", "Bronze"], PauseRow());
        FinishAt(3.2f);
        Assert.False(button.activeSelfFlag);
        // A ride of 3.2 s alone would be worth bronze, but the line goes by the best of 3 s.
        Assert.StartsWith("Silver medal  -  next: Gold", medals.finishLine!.text, StringComparison.Ordinal);
    }
}

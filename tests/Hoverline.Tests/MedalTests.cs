/*
 * Tests how a finish time becomes a medal, how author records are kept on disk, and how
 * AuthorTimes gets a time for a level that has none. Each test has its own temporary data folder,
 * set in the constructor and removed in Dispose. Timing goes through a ManualExecutor: Get asks
 * for a level, RunDue carries out the waiting run and Poll takes in its result, so nothing depends
 * on threads or real time. The timing itself is a delegate that returns a ready-made record.
 */
using System.Numerics;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;
using Hoverline.work;

namespace Hoverline.Tests;

/// <summary>The medals of a level: where they sit, and the author time's file and its timing.</summary>
public sealed class MedalTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case starts with an empty folder of
    /// its own.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-medals-").FullName;

    public MedalTests()
    {
        DataFolder.Override(dir);
        GameHost.CreateWorld();
    }

    public void Dispose()
    {
        // The override is static, so it is taken back before the folder goes; otherwise later
        // tests would be pointed at a folder that no longer exists.
        DataFolder.Override(null);
        // A file still held open only leaves the temporary folder behind; it does not fail the
        // test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static readonly MedalValues values = new() { silverFraction = 0.9f, goldFraction = 0.8f };

    // A 100 s limit: silver at 90, gold at 80, an author time of 70; a time equal to a medal's earns it,
    // but one equal to the limit lost the race and earns nothing.
    [Theory]
    [InlineData(0f, Medal.None)]
    [InlineData(100.001f, Medal.None)]
    [InlineData(100f, Medal.None)]
    [InlineData(99.99f, Medal.Bronze)]
    [InlineData(90.01f, Medal.Bronze)]
    [InlineData(90f, Medal.Silver)]
    [InlineData(80f, Medal.Gold)]
    [InlineData(70.01f, Medal.Gold)]
    [InlineData(70f, Medal.Author)]
    [InlineData(12f, Medal.Author)]
    [InlineData(float.NaN, Medal.None)]
    public void A_time_earns_the_best_medal_it_is_no_slower_than(float time, Medal medal)
    {
        // The fractions are taken of the limit, 100 * 0.9 and 100 * 0.8, while the author time is
        // passed in seconds. In the cases above, 0 and NaN earn nothing, so a missing time cannot
        // pass for a very fast one.
        var times = MedalTimes.Of(100, values, 70);
        Assert.Equal((100f, 90f, 80f, (float?)70f), (times.bronze, times.silver, times.gold, times.author));
        Assert.Equal(medal, times.Earned(time));
    }

    [Fact]
    public void Without_an_author_time_gold_is_the_top_and_the_next_medal_skips_the_author()
    {
        var times = MedalTimes.Of(100, values, null);
        // One second would beat any author time, so gold here shows that the missing one is not
        // treated as reached.
        Assert.Equal(Medal.Gold, times.Earned(1));
        Assert.Equal(Medal.None, times.Next(Medal.Gold));
        Assert.Equal(Medal.Silver, times.Next(Medal.Bronze));
        Assert.Equal(Medal.Author, MedalTimes.Of(100, values, 70).Next(Medal.Gold));
    }

    /// <summary>
    /// Times read as minutes, seconds and thousandths: the 100 second limit is 1:40:000. Nothing
    /// follows the author medal, so that line has no next part.
    /// </summary>
    [Theory]
    [InlineData(Medal.None, "No medal yet  -  next: Bronze 1:40:000")]
    [InlineData(Medal.Silver, "Silver medal  -  next: Gold 1:20:000")]
    [InlineData(Medal.Gold, "Gold medal  -  next: Author 1:10:000")]
    [InlineData(Medal.Author, "Author medal")]
    public void The_finish_line_names_the_medal_held_and_the_next_to_ride_for(Medal held, string line) =>
        Assert.Equal(line, LevelCard.HeldLine(MedalTimes.Of(100, values, 70), held));

    /// <summary>
    /// In turn: silver equal to gold, silver equal to the limit, gold at zero, and a value that is
    /// not a number. The last slips past checks written as "is it too large", since comparisons
    /// with NaN are false.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f)]
    [InlineData(1f, 0.8f)]
    [InlineData(0.9f, 0f)]
    [InlineData(float.NaN, 0.8f)]
    public void Medal_fractions_out_of_order_are_refused(float silver, float gold) =>
        Assert.Throws<ResourceException>(() => new MedalValues { silverFraction = silver, goldFraction = gold }.Validate("Medals.json"));

    /// <summary>
    /// Builds the same record for the same arguments, so a test can make it again to compare with
    /// what was read back.
    /// </summary>
    static AuthorRecord Author(int level, float time)
    {
        var g = new GhostRecording { level = level, finishTime = time };
        // Samples run from 0 up to and including the finish time at the recording's rate. They are
        // quantized beforehand, so a loaded ghost can be compared for exact equality.
        for (int i = 0; i <= time * g.sampleRate; i++) g.samples.Add(GhostRecording.Quantized(new(new Vector3(i * 2.5f, 30, -i), Quaternion.Identity, 50)));
        return new AuthorRecord { level = level, time = time, ghost = g };
    }

    [Fact]
    public void An_author_record_round_trips_with_its_ghost_and_one_already_kept_is_not_replaced()
    {
        Assert.True(AuthorStore.TryWrite(Author(5, 61.25f)));
        var back = AuthorStore.Load(5, out var state);
        Assert.Equal(GhostStore.State.Loaded, state);
        Assert.Equal((5, (float?)61.25f), (back!.level, back.time));
        Assert.Equal(Author(5, 61.25f).ghost!.samples, back.ghost!.samples);
        // A level the autopilot did not win keeps that too, so it is not timed again.
        Assert.True(AuthorStore.TryWrite(new AuthorRecord { level = 6 }));
        Assert.Equal((null, null), (AuthorStore.Load(6, out _)!.time, AuthorStore.Load(6, out _)!.ghost));
        // A second write for level 5 is turned down and the first time of 61.25 stays, although 50
        // would be faster.
        Assert.False(AuthorStore.TryWrite(Author(5, 50)));
        Assert.Equal(61.25f, AuthorStore.Load(5, out _)!.time);
        // No temporary files may be left, neither by the writes that went through nor by the one
        // refused.
        Assert.Empty(Directory.GetFiles(AuthorStore.FolderPath, "*.tmp-*"));
    }

    /// <summary>
    /// The build text is encoded with the record, so changing it gives a file that is whole but was
    /// not made by this build.
    /// </summary>
    static AuthorRecord ByAnotherBuild(AuthorRecord r)
    {
        r.build = "0.9.0+0000000 abcdef012345";
        return r;
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below; "ghost of another time" has no arm
    /// of its own and takes the last one.
    /// </summary>
    public static TheoryData<string> Damage => new() { "version", "truncated", "flipped", "garbage", "other level", "ghost of another time", "another build" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_author_file_is_set_aside_and_the_level_is_timed_again(string damage)
    {
        var bytes = Author(3, 40).Encode();
        var path = AuthorStore.PathOf(3);
        Directory.CreateDirectory(AuthorStore.FolderPath);
        var other = Author(3, 41);
        // The record now says 40 while its ghost still finishes at 41: well formed, but
        // contradicting itself.
        other.time = 40;
        // "version" overwrites bytes 4 and 5, "truncated" drops the last five bytes, and "flipped"
        // changes a single bit of byte 60, which leaves the length intact.
        byte[] planted = damage switch
        {
            "version" => [.. bytes[..4], 9, 0, .. bytes[6..]],
            "truncated" => bytes[..^5],
            "flipped" => [.. bytes[..60], (byte)(bytes[60] ^ 0x04), .. bytes[61..]],
            "garbage" => "author: 1:02"u8.ToArray(),
            "other level" => Author(4, 40).Encode(),
            // Another build may ride the level another way: its time is not this build's.
            "another build" => ByAnotherBuild(Author(3, 40)).Encode(),
            _ => other.Encode(),
        };
        File.WriteAllBytes(path, planted);

        int runs = 0;
        var work = new ManualExecutor();
        // The new run gives 38.5, not the planted 40, so the test can tell a fresh time from one
        // read out of the damaged file.
        using var times = new AuthorTimes(work, times: true, (level, _) => { runs++; return new(Author(level, 38.5f).Encode(), null); });
        Assert.Equal(AuthorTimes.Status.Timing, times.Get(3).status);
        // The damaged file is renamed rather than deleted, and its bytes must be unchanged.
        var aside = Assert.Single(Directory.GetFiles(AuthorStore.FolderPath, "3.author.damaged-*"));
        Assert.Equal(planted, File.ReadAllBytes(aside));
        work.RunDue();
        times.Poll();
        Assert.Equal((AuthorTimes.Status.Timed, (float?)38.5f), (times.Get(3).status, times.Get(3).time));
        Assert.Equal(38.5f, AuthorStore.Load(3, out _)!.time);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_level_is_timed_once_one_at_a_time_and_a_run_of_the_game_after_reads_it_from_the_folder()
    {
        var asked = new List<int>();
        var work = new ManualExecutor();
        var changed = new List<int>();
        // The block ends the first AuthorTimes before the second is made, as between two runs of
        // the game, so the later one can only know what is in the folder.
        using (var times = new AuthorTimes(work, times: true, (level, _) => { asked.Add(level); return new(Author(level, 30 + level).Encode(), null); }))
        {
            times.Changed += changed.Add;
            Assert.Equal(AuthorTimes.Status.Timing, times.Get(1).status);
            // Asked for while level 1 is timing: 2 is passed over for 4, the one asked for last.
            times.Get(2);
            times.Get(4);
            // Each round of RunDue and Poll finishes one level: the first brings in level 1, the
            // second the level 4 that was waiting.
            work.RunDue();
            times.Poll();
            work.RunDue();
            times.Poll();
            Assert.Equal([1, 4], asked);
            Assert.Equal([1, 4], changed);
            Assert.Equal(31f, times.Get(1).time);
        }
        // The next run reads both from the folder; one that may not time leaves a new level untimed.
        using var later = new AuthorTimes(new ManualExecutor(), times: false, (_, _) => throw new InvalidOperationException("not to be timed"));
        // The time is 30 + 4 from the first run. It has to come from the file, because this timing
        // delegate throws if it is called.
        Assert.Equal((AuthorTimes.Status.Timed, (float?)34f), (later.Get(4).status, later.Get(4).time));
        Assert.Equal(AuthorTimes.Status.NotTimed, later.Get(2).status);
    }

    [Fact]
    public void The_race_asking_every_frame_reads_the_folder_once_and_never_starts_a_timing()
    {
        var work = new ManualExecutor();
        int runs = 0;
        using var times = new AuthorTimes(work, times: true, (level, _) => { runs++; return new(Author(level, 25).Encode(), null); });
        Assert.Equal(AuthorTimes.Status.NotTimed, times.Get(9, startTiming: false).status);
        // Kept meanwhile by someone else: the race goes on with what it read; the card reads again to time it.
        Assert.True(AuthorStore.TryWrite(Author(9, 33)));
        // The first answer is remembered: the file written in between goes unnoticed, so asking in
        // each frame does not touch the disk again.
        Assert.Equal(AuthorTimes.Status.NotTimed, times.Get(9, startTiming: false).status);
        Assert.Equal(0, work.pending);
        // Asking with timing allowed looks in the folder once more before starting a run, finds
        // the 33 and therefore needs no run.
        Assert.Equal((AuthorTimes.Status.Timed, (float?)33f), (times.Get(9).status, times.Get(9).time));
        Assert.Equal(0, runs);
    }

    [Theory]
    [InlineData("no record")]
    [InlineData("garbage")]
    [InlineData("other level")]
    public void A_timing_run_that_brings_nothing_usable_leaves_no_file(string outcome)
    {
        var work = new ManualExecutor();
        // The three outcomes are no bytes at all, bytes that do not decode, and a sound record for
        // level 9 when 8 was asked for.
        using var times = new AuthorTimes(work, times: true, (level, _) => outcome switch
        {
            "no record" => new(null, "the timing run failed (exit 1)"),
            "garbage" => new("HLAU and then nothing"u8.ToArray(), null),
            _ => new(Author(level + 1, 20).Encode(), null),
        });
        times.Get(8);
        work.RunDue();
        times.Poll();
        // A failed run ends as Unavailable, apart from NotTimed, and writes nothing that a later
        // run of the game could take for a result.
        Assert.Equal(AuthorTimes.Status.Unavailable, times.Get(8).status);
        Assert.False(File.Exists(AuthorStore.PathOf(8)));
    }
}

using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>The author's timing run: a child process of this build racing the expert autopilot headless.</summary>
[LongRunning(16)]
public sealed class AuthorRunTests
{
    static string[] WorkFolders() => Directory.GetDirectories(Path.GetTempPath(), AuthorRun.FolderPrefix + "*").Order().ToArray();

    // Only a folder that appeared during the test and stayed is a leftover of this child.
    static string[] LeftSince(string[] before) => WorkFolders().Except(before).ToArray();

    [Fact]
    public void The_child_times_level_one_as_the_headless_autopilot_wins_it_and_hands_back_its_ghost()
    {
        var before = WorkFolders();
        var result = AuthorRun.InChild(1, CancellationToken.None);
        Assert.True(result.bytes != null, result.problem);
        Assert.Empty(LeftSince(before));
        Assert.Equal(GhostRecording.Outcome.Loaded, AuthorRecord.TryDecode(result.bytes, 1, out var record, out var problem));
        Assert.True(record != null, problem);
        // The README's figure for the same race: the autopilot wins level 1 in 72.3 s.
        Assert.InRange(record.time!.Value, 72.2f, 72.3f);
        Assert.Equal(record.time, record.ghost!.finishTime);
        Assert.InRange(record.ghost.duration, record.time.Value - 0.1f, record.time.Value + 0.1f);
    }

    [Fact]
    public void A_timing_stopped_as_the_game_closes_ends_its_child_and_leaves_nothing_behind()
    {
        using var closing = new CancellationTokenSource();
        closing.Cancel();
        var before = WorkFolders();
        var result = AuthorRun.InChild(2, closing.Token);
        Assert.Null(result.bytes);
        Assert.Equal("the timing run was stopped", result.problem);
        // Nothing of the ended child is left in the temporary folder.
        Assert.Empty(LeftSince(before));
    }
}

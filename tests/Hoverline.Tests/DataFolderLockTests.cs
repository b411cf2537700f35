/*
 * Plays two writers against each other on a temporary folder, with real child processes on one
 * side and, in some tests, a lock taken in this process on the other. Child runs go through
 * CliRunner.RunInChild, apart from the one that has to be killed midway, which is started by hand.
 * DataFolderLock.TryAcquire serves both to hold the folder and to probe who holds it. The save
 * file is decoded at the end to show that its contents, not just its name, are right.
 */
using System.Diagnostics;
using Hoverline.Engine.Services;
using Hoverline.game;
using Xunit.Abstractions;

namespace Hoverline.Tests;

/// <summary>One writer per data folder: the game and progress set take its lock, a second writer is refused or waits, nothing is lost.</summary>
[LongRunning(21)]
public sealed class DataFolderLockTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share a folder or its lock.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("hoverline-lock-");

    public void Dispose() => dir.Delete(true);

    string Dir => dir.FullName;

    [Fact]
    public async Task A_held_folder_refuses_a_second_game_and_progress_set_but_lets_readers_read()
    {
        File.WriteAllBytes(Path.Combine(Dir, SaveLoadManager.fileName), ProgressFormat.Encode(new Progress { currentCoins = 42 }));
        string[] before;
        using (var held = DataFolderLock.TryAcquire(Dir, out var outcome, out _))
        {
            Assert.Equal(DataFolderLock.Outcome.Held, outcome);
            // Listed with the lock already held and compared after its release, so a file that
            // taking the lock creates is counted in, and releasing it must not change the listing.
            before = Directory.GetFileSystemEntries(Dir).Order().ToArray();
            // A second lock on the folder, even from this process, is refused while the first is held.
            Assert.Null(DataFolderLock.TryAcquire(Dir, out outcome, out _));
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, outcome);

            // The three children run side by side, and all are awaited inside the using block, so
            // the lock outlasts each of them.
            var game = CliRunner.RunInChild("play", "--headless", "--frames", "1", "--data-dir", Dir);
            var set = CliRunner.RunInChild("progress", "set", "currentCoins=7", "--data-dir", Dir);
            var show = CliRunner.RunInChild("progress", "show", "--json", "--data-dir", Dir);
            var (gameCode, _, gameError) = await game;
            Assert.Equal(1, gameCode);
            Assert.Equal($"hoverline: Hoverline is already running with this data folder ({Dir})", gameError.Trim());
            var (setCode, _, setError) = await set;
            Assert.Equal(1, setCode);
            Assert.StartsWith("hoverline: Hoverline is already running with this data folder;", setError.Trim(), StringComparison.Ordinal);
            Assert.Single(setError.Trim().Split('\n'));
            var (showCode, shown, _) = await show;
            Assert.Equal(0, showCode);
            Assert.Contains("\"currentCoins\":42", shown, StringComparison.Ordinal);
        }
        // Refused, neither wrote a thing: no log, no preferences, the save as it was.
        Assert.Equal(before, Directory.GetFileSystemEntries(Dir).Order().ToArray());
        // The listing compares names only; decoding the save shows that the refused set did not
        // change the coins.
        Assert.Equal(ProgressFormat.Outcome.Loaded, ProgressFormat.TryDecode(File.ReadAllBytes(Path.Combine(Dir, SaveLoadManager.fileName)), out var p, out _));
        Assert.Equal(42, p!.currentCoins);
        // Let go, the folder takes the next writer at once.
        var (code, _, error) = await CliRunner.RunInChild("progress", "set", "currentCoins=7", "--data-dir", Dir);
        Assert.True(code == 0, error);
    }

    [Fact]
    public async Task A_game_killed_while_holding_the_folder_leaves_it_free_for_the_next_start()
    {
        // Started directly because the test needs the process itself to kill it. The huge frame
        // count keeps the game running until then.
        var psi = new ProcessStartInfo(CliRunner.Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(Hoverline.cli.Cli).Assembly.Location, "play", "--headless", "--verbose", "--frames", "100000000", "--data-dir", Dir })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        try
        {
            // Drains the standard output, since a full pipe would block the child.
            _ = child.StandardOutput.ReadToEndAsync();
            // The run says it is starting once it holds the folder.
            var started = Task.Run(async () =>
            {
                // A null line means the stream has ended, so a child that exits early gives false
                // instead of leaving the test waiting.
                while (await child.StandardError.ReadLineAsync() is { } line)
                    if (line.Contains("Hoverline starting", StringComparison.Ordinal)) return true;
                return false;
            });
            Assert.True(await started.WaitAsync(TimeSpan.FromMinutes(1)), "the game ended before it started");
            Assert.Null(DataFolderLock.TryAcquire(Dir, out var outcome, out _));
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, outcome);
            child.Kill();
            // Kill only asks for the end; the lock is probed once the process is really gone.
            await child.WaitForExitAsync();
        }
        finally
        {
            // Reached with the child alive only when a check above failed; otherwise it would run
            // on and keep the folder in use.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
        using var next = DataFolderLock.TryAcquire(Dir, out var after, out var problem);
        Assert.True(after == DataFolderLock.Outcome.Held, problem);
    }

    [Fact]
    public async Task A_start_that_holds_the_folder_clears_the_temporary_files_of_interrupted_writes_at_once()
    {
        string[] temps = ["prog.qtx.tmp-1a2b", "prog.qtx.last-good.tmp-3c4d", "prefs.json.tmp-5e6f", "ghosts/12.ghost.tmp-7a8b", "Screenshots/hoverline-20270101-000000.png.tmp-9c0d"];
        // "notes.tmp-1234" has the same marker as the temporary files but belongs to none of the
        // game's own, so the clean-up must not go by the marker alone.
        string[] kept = ["ghosts/12.ghost.damaged-20270101T000000.000Z", "notes.tmp-1234", "Screenshots/hoverline-20270101-000000.png"];
        foreach (var name in temps.Concat(kept))
        {
            var file = Path.Combine(Dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "left by a killed write a moment ago");
        }
        var (code, _, error) = await CliRunner.RunInChild("play", "--headless", "--frames", "1", "--data-dir", Dir);
        Assert.True(code == 0, error);
        // Fresh as they are, no other process can be writing them while this one holds the lock.
        Assert.All(temps, name => Assert.False(File.Exists(Path.Combine(Dir, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(Dir, name)), name));
    }

    [Fact]
    public async Task Two_progress_set_loops_on_one_folder_lose_no_update()
    {
        const int sets = 20;
        // Each set prints the value it replaced: in a loop of its own member that is always the loop's last value.
        async Task<int> Loop(string member)
        {
            int lost = 0;
            for (int i = 1; i <= sets; i++)
            {
                var (code, printed, error) = await CliRunner.RunInChild("progress", "set", $"{member}={i}", "--data-dir", Dir);
                Assert.True(code == 0, error);
                // For i = 3 the line must read "2 -> 3". Had the other loop written back a stale
                // save in between, it would read "1 -> 3" and count as lost. The first set expects
                // 0, the value in a folder with no save.
                if (!printed.Contains($"{member}: {i - 1} -> {i}", StringComparison.Ordinal)) lost++;
            }
            return lost;
        }
        // The loops set different members of the same save file, so a read and write that
        // overlapped would undo the other loop's value. An exit code of 0 is required each time,
        // so a set that meets the other's lock has to wait its turn, not give up.
        var lost = await Task.WhenAll(Loop("currentCoins"), Loop("currentDiamonds"));
        output.WriteLine($"lost updates: {lost[0]} and {lost[1]} of {sets} each");
        Assert.Equal([0, 0], lost);
        Assert.Equal(ProgressFormat.Outcome.Loaded, ProgressFormat.TryDecode(File.ReadAllBytes(Path.Combine(Dir, SaveLoadManager.fileName)), out var p, out _));
        // Catches the loss of a loop's last update, which no later set would be there to report.
        Assert.Equal((sets, sets), (p!.currentCoins, p.currentDiamonds));
    }
}

/*
 * Stress tests for how a saved record survives damage. One test encodes a real record, mutates its
 * bytes 4000 times and sends the result through SaveLoadManager; the other kills child processes
 * that run SaveLoopChild and inspects the files they leave. Both work in a temporary folder made
 * by the constructor, which also points the static DataFolder at it, so the folder has to be
 * overridden before a load and released in Dispose.
 */
using System.Diagnostics;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;
using Xunit.Abstractions;

namespace Hoverline.Tests;

/// <summary>Random damage to a real save and saves killed mid-write.</summary>
[LongRunning(13)]
public sealed class SaveRobustnessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each run a folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hoverline-robust-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper output;

    public SaveRobustnessTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
        DataFolder.Override(dir);
        // The record and the level live in the run: each test starts from a world of its own.
        GameHost.CreateWorld();
    }

    public void Dispose()
    {
        // The override is dropped before the folder it names is deleted; a file still held open
        // only leaves the folder behind.
        DataFolder.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string SavePath => Path.Combine(dir, "prog.qtx");

    /// <summary>
    /// The same four bytes may be read as an int or a float: 0x7FC00000 is NaN, 0x7F800000 and
    /// 0xFF800000 are the infinities, 0x3F800000 is 1.
    /// </summary>
    static readonly int[] interesting = [0, -1, 1, int.MinValue, int.MaxValue, 21, 22, -2, 0x7FC00000, 0x7F800000, unchecked((int)0xFF800000), 0x3F800000];

    /// <summary>One random change of the kind a bad disk, a bad copy or a curious player makes.</summary>
    static byte[] Mutate(byte[] good, Random rng)
    {
        // Works on a copy, because the caller reuses the good bytes for the next mutation.
        var b = (byte[])good.Clone();
        int at = rng.Next(b.Length);
        switch (rng.Next(7))
        {
            case 0:
                // Flips one to four bits; two flips can hit the same bit and cancel, so a mutation
                // may change nothing.
                for (int i = rng.Next(1, 5); i > 0; i--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            case 1:
            case 2: // numbers with meaning for the record: the members' values often land on them
                // Pulled back so that four bytes fit: with 100 bytes, an offset of 98 becomes 96.
                if (at + 4 > b.Length) at = b.Length - 4;
                BitConverter.GetBytes(interesting[rng.Next(interesting.Length)]).CopyTo(b, at);
                return b;
            // Loses at least the last byte, and leaves an empty file when the offset is 0.
            case 3: return b[..at];
            case 4:
            {
                var junk = new byte[rng.Next(1, 16)];
                rng.NextBytes(junk);
                return [.. b[..at], .. junk, .. b[at..]];
            }
            // Cuts out 1 to 39 bytes, stopping at the end: of 100 bytes, offset 90 and length 30
            // leave just the first 90.
            case 5: return [.. b[..at], .. b[Math.Min(b.Length, at + rng.Next(1, 40))..]];
            default:
                b[at] = (byte)rng.Next(256);
                return b;
        }
    }

    [Fact]
    public async Task Thousands_of_damaged_saves_load_without_throwing_or_hanging_and_always_in_range()
    {
        var real = new Progress
        {
            lastUnlockedLevel = 41, currentlyViewedLevel = 40, hasRated = true, soundVolume = 0.35f, musicVolume = 0.8f, musicTrackId = 3,
            currentCoins = 123456, currentDiamonds = 12, lvlHandling = 1, lvlSpeed = 2, lvlPower = 3, lvlBuild = 4, lvlLaser = 20,
            selHandling = 21, selSpeed = 5, selPower = 6, selBuild = 7, selLaser = 8,
        };
        for (int level = 1; level <= 42; level++) real.EnsureEntry(level);
        real.SetBestTime(MissionData.Planet.Desert, 4, 2, 83.5f);
        var good = ProgressFormat.Encode(real);
        // The fixed seed repeats the same mutations, so the number in a failure message leads back
        // to the bytes.
        var rng = new Random(20261224);
        var states = new Dictionary<SaveLoadManager.FileState, int>();

        // The loop is synchronous, so it needs a thread of its own for the timeout below to be
        // able to report a hang.
        await Task.Run(() =>
        {
            for (int i = 0; i < 4000; i++)
            {
                var bytes = Mutate(good, rng);
                File.WriteAllBytes(SavePath, bytes);
                // This state selects the file check below: Loaded must leave the bytes in place,
                // anything else must have them under a damaged name.
                var state = SaveLoadManager.Read(out _, out _);
                states[state] = states.GetValueOrDefault(state) + 1;
                var p = SaveLoadManager.LoadProgress();
                foreach (var m in ProgressFormat.members)
                    Assert.True(ProgressRules.Check(m, m.GetValue(p)!) == null, $"mutation {i}: {ProgressRules.Check(m, m.GetValue(p)!)}");
                if (state == SaveLoadManager.FileState.Loaded)
                    Assert.Equal(bytes, File.ReadAllBytes(SavePath));   // clamped in memory only
                else
                    Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "prog.qtx.damaged-*"))));   // kept aside
                // Emptying the folder keeps one round's files out of the next, and Assert.Single
                // relies on that.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            }
        }).WaitAsync(TimeSpan.FromSeconds(90));

        output.WriteLine(string.Join(", ", states));
        // Both roads are taken often: records that decode (and are clamped) and files kept aside.
        Assert.True(states.GetValueOrDefault(SaveLoadManager.FileState.Loaded) > 400, string.Join(", ", states));
        Assert.True(states.GetValueOrDefault(SaveLoadManager.FileState.Damaged) > 400, string.Join(", ", states));
    }

    [Fact]
    public async Task A_save_killed_at_any_moment_leaves_the_old_or_the_new_record_and_the_next_start_clears_its_leftovers()
    {
        // The comparison below is byte for byte, so Record and Encode must give the same result
        // here as in the child.
        var valid = new[] { ProgressFormat.Encode(SaveLoopChild.Record(0)), ProgressFormat.Encode(SaveLoopChild.Record(1)) };
        var assembly = typeof(SaveLoopChild).Assembly.Location;
        const int workers = 4, killsEach = 50;
        int leftovers = 0;

        async Task Worker(int w)
        {
            var folder = Path.Combine(dir, "w" + w);
            Directory.CreateDirectory(folder);
            var rng = new Random(w + 1);
            int tempsBefore = 0;
            for (int k = 0; k < killsEach; k++)
            {
                var psi = new ProcessStartInfo(CliRunner.Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "exec", assembly, SaveLoopChild.Verb, folder }) psi.ArgumentList.Add(a);
                using var child = Process.Start(psi)!;
                // Drains stderr so the child cannot block on a full pipe.
                _ = child.StandardError.ReadToEndAsync();
                // Kill after a random number of finished saves: the kill lands somewhere in the next one.
                for (int n = rng.Next(1, 4); n > 0; n--)
                    Assert.NotNull(await child.StandardOutput.ReadLineAsync());
                // The child does not wait for its reader, so it is already on its way into a later
                // save.
                child.Kill();
                // Once it has exited, nothing writes to the folder while the files are checked.
                await child.WaitForExitAsync();

                foreach (var name in new[] { "prog.qtx", "prog.qtx.last-good" })
                {
                    var file = Path.Combine(folder, name);
                    // Only the last-good copy may be missing: one save was reported, so a missing
                    // prog.qtx throws below.
                    if (name != "prog.qtx" && !File.Exists(file)) continue;   // killed before the first copy
                    var bytes = File.ReadAllBytes(file);
                    Assert.True(bytes.AsSpan().SequenceEqual(valid[0]) || bytes.AsSpan().SequenceEqual(valid[1]), $"worker {w} kill {k}: a torn {name}");
                }
                int temps = Directory.GetFiles(folder, "prog.qtx.tmp-*").Length;
                Assert.True(temps <= k + 1, "more than one temporary file per kill");
                // Temporary files pile up over the kills, so a higher count means this kill left
                // one. The workers share the counter, hence Interlocked.
                if (temps > tempsBefore) Interlocked.Increment(ref leftovers);
                tempsBefore = temps;
            }
        }

        await Task.WhenAll(Enumerable.Range(0, workers).Select(Worker)).WaitAsync(TimeSpan.FromSeconds(60));

        output.WriteLine($"{workers * killsEach} kills, {leftovers} of them interrupted a save (a temporary file was left)");
        // The kills did land inside saves, and a start a minute later leaves only the save itself.
        Assert.True(leftovers > 0, "no kill interrupted a save");
        for (int w = 0; w < workers; w++)
        {
            DataFolder.Override(Path.Combine(dir, "w" + w));
            // Passing a time two minutes ahead makes files that were just left count as stale
            // without waiting.
            DataFolder.RemoveStaleTemporaryFiles([SaveLoadManager.fileName, SaveLoadManager.lastGoodName], DataFolder.StaleAfter, DateTime.UtcNow.AddMinutes(2));
            Assert.Equal(["prog.qtx", "prog.qtx.last-good"], Directory.GetFileSystemEntries(Path.Combine(dir, "w" + w)).Select(Path.GetFileName).Order());
            Assert.Null(SaveLoadManager.LoadProgress().unreadableSave);
        }
    }
}

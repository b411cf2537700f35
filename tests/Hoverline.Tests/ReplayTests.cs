/*
 * Records one scripted race through the command line and checks how its replay is played, refused
 * or set aside. The fixture makes the recording once and the tests share it, so they must leave
 * its file and loaded replay unchanged; a test that needs a different recording gets a new file
 * from Changed or writes damaged bytes elsewhere. Each replay is then run with the replay command,
 * and the exit code and the line on stderr or stdout tell the outcome.
 */
using System.Text.Json;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>One scripted race recorded once: its replay plays back to the same bits, and one that went another way says where.</summary>
public sealed class ReplayRaceFixture : IDisposable
{
    /// <summary>
    /// Holds the recording, its data folder and the altered copies, so deleting it at the end
    /// clears them together.
    /// </summary>
    public readonly string dir = Directory.CreateTempSubdirectory("hoverline-replay-").FullName;
    public readonly string file;
    public readonly ReplayFile replay;

    public ReplayRaceFixture()
    {
        file = Path.Combine(dir, "scripted.replay");
        // Gas from frame 100, a tap of left steer on the way: the bike leaves the start and wrecks on level 1's trees within seconds.
        var (code, _, error) = CliRunner.Run("play", "--level", "1", "--headless", "--frames", "6000", "--keys", "W@100-6000,A@250-270",
            "--data-dir", Path.Combine(dir, "data"), "--replay-out", file);
        Assert.True(code == 0, error);
        // Load gives null and fills in the problem when the file can't be used; throwing here
        // fails the tests with that reason.
        replay = ReplayStore.Load(file, 1, out var problem) ?? throw new InvalidOperationException(problem);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The recording written again to a new file after <paramref name="change"/>.</summary>
    public string Changed(string name, Action<ReplayFile> change)
    {
        // Loaded afresh from the file, so the change never reaches the replay the other tests
        // read.
        var copy = ReplayStore.Load(file, 1, out var problem) ?? throw new InvalidOperationException(problem);
        change(copy);
        var path = Path.Combine(dir, name + ".replay");
        File.WriteAllBytes(path, copy.Encode());
        return path;
    }
}

public sealed class ReplayTests(ReplayRaceFixture race) : IClassFixture<ReplayRaceFixture>
{
    [Fact]
    public void ReplayOfAScriptedRaceLandsOnItsFinalTimeExactly()
    {
        var r = race.replay;
        // A race that ended at once, or without the steer, would make the exact match below prove
        // little, and the tampered case would have no key to swap.
        Assert.True(r.finalTime > 1, $"the race ran {r.finalTime} s");
        Assert.True(Holds(r.frames, KeyCode.A), "the scripted steer is in the frames");
        var (code, output, error) = CliRunner.Run("replay", race.file, "--headless", "--json");
        Assert.True(code == 0, error);
        using var line = JsonDocument.Parse(output.Trim());
        Assert.True(line.RootElement.GetProperty("matches").GetBoolean());
        // Bit for bit: the clock of the replay is the recording's.
        Assert.Equal(BitConverter.SingleToInt32Bits(r.finalTime), BitConverter.SingleToInt32Bits(line.RootElement.GetProperty("finalTime").GetSingle()));
    }

    public static TheoryData<string, string> Divergences => new()
    {
        // Steering the other way from the first press of A on.
        { "tampered", "replay diverges at " },
        { "other build", "replay diverges at 0.00 s: it was recorded by build 0.9.0+0000000" },
    };

    [Theory, MemberData(nameof(Divergences))]
    public void AReplayThatGoesAnotherWayIsRefusedWithItsLine(string change, string line)
    {
        // The case's name becomes a file name, so its space is replaced: "other build" is written
        // as other-build.replay.
        var path = race.Changed(change.Replace(' ', '-'), r =>
        {
            if (change == "other build") r.build = "0.9.0+0000000 abcdef012345";
            else r.frames = Swapped(r.frames, KeyCode.A, KeyCode.D);
        });
        var (code, _, error) = CliRunner.Run("replay", path, "--headless");
        Assert.Equal(1, code);
        Assert.StartsWith("hoverline: " + line, error.Trim());
        // A divergence is an answer for the player and not a crash, so it has to stay on a single
        // line.
        Assert.Single(error.Trim().Split('\n'));
        if (change == "tampered")
        {
            // Where: the first checkpoint after the steer, on the race clock, not the start.
            var at = float.Parse(error.Trim()["hoverline: replay diverges at ".Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            // The lower bound rules out 0.00, which is what a recording from another build
            // reports.
            Assert.InRange(at, 0.01f, race.replay.finalTime);
        }
    }

    /// <summary>
    /// Walks the frames with a cursor, bounded by their count, and stops at the first one where the
    /// key is held.
    /// </summary>
    static bool Holds(ReplayFrames frames, KeyCode key)
    {
        var c = frames.Read();
        for (int i = 0; i < frames.count && c.Next(); i++) if (c.state.keys.Contains(key)) return true;
        return false;
    }

    /// <summary>
    /// Builds a new recording frame by frame with the same times, so only the steering differs.
    /// </summary>
    static ReplayFrames Swapped(ReplayFrames frames, KeyCode from, KeyCode to)
    {
        var copy = new ReplayFrames();
        var c = frames.Read();
        var s = new ReplayFrames.State();
        while (copy.count < frames.count && c.Next())
        {
            s.deltaTime = c.state.deltaTime;
            // The tilt is turned round in frames where the replaced key was held, so it agrees
            // with the new key: a tilt of -0.5 under A becomes 0.5 under D. Other frames keep
            // theirs.
            s.tilt = c.state.keys.Contains(from) ? -c.state.tilt : c.state.tilt;
            s.keys.Clear();
            foreach (var k in c.state.keys) s.keys.Add(k == from ? to : k);
            copy.Add(s);
        }
        return copy;
    }

    [Fact]
    public void ADamagedReplayInTheFolderIsSetAsideAndOneElsewhereOnlyRefused()
    {
        var data = Path.Combine(race.dir, "damaged-data");
        var folder = Path.Combine(data, ReplayStore.folderName);
        Directory.CreateDirectory(folder);
        var bytes = File.ReadAllBytes(race.file);
        // Flipping some bits of one byte leaves the length as it was, so it is the checksum that
        // has to notice.
        bytes[bytes.Length / 2] ^= 0x5A;
        var inFolder = Path.Combine(folder, "1-20270101-000000.replay");
        var elsewhere = Path.Combine(race.dir, "damaged.replay");
        File.WriteAllBytes(inFolder, bytes);
        File.WriteAllBytes(elsewhere, bytes);
        foreach (var path in new[] { inFolder, elsewhere })
        {
            // Both runs get the same bytes and the same data folder, so only where the file lies
            // can make the difference.
            var (code, _, error) = CliRunner.Run("replay", path, "--headless", "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Contains("is not a replay this game plays: the checksum does not match", error);
        }
        Assert.False(File.Exists(inFolder));
        // Set aside means renamed with a suffix in the same folder, not deleted.
        Assert.Single(Directory.GetFiles(folder, "1-20270101-000000.replay.damaged-*"));
        Assert.True(File.Exists(elsewhere));
    }

    [Fact]
    public void AReplayWhoseHandedOverResultsDoNotAddUpIsRefused()
    {
        // There is one delivery count for each frame, and the counts add up to the number of ids:
        // counts of 0, 2 and 1 need three ids.
        Assert.Equal(race.replay.frames.count, race.replay.deliveries.Length);
        Assert.Equal(race.replay.deliveries.Sum(d => d), race.replay.deliveredIds.Length);
        // Dropping the last id leaves the counts adding up to one too many. The copy is encoded
        // anew, so the refusal is for the count and not for the checksum.
        var path = race.Changed("short-deliveries", r => r.deliveredIds = r.deliveredIds[..^1]);
        var (code, _, error) = CliRunner.Run("replay", path, "--headless");
        Assert.Equal(1, code);
        Assert.Contains("is not a replay this game plays: its handed-over results do not match their count", error);
    }

    [Fact]
    public void ReplayOutRefusesAFileThatIsThere()
    {
        // The target is the shared recording itself, so the command has to refuse before it writes
        // anything there.
        var (code, _, error) = CliRunner.Run("play", "--headless", "--frames", "1", "--data-dir", Path.Combine(race.dir, "other"), "--replay-out", race.file);
        Assert.Equal(1, code);
        Assert.Contains("--replay-out: " + race.file + " is there already", error);
    }
}

/*
 * Puts unreadable, out-of-range or foreign data where the save file belongs and checks that
 * loading copes, that the stored file is preserved and that the trouble is reported. The rig
 * creates two temporary folders, one overriding the process-wide data folder and one beside it for
 * link targets, and starts a new world per test. Tests plant something at SavePath through Plant,
 * WriteWith or raw bytes, then go through SaveLoadManager, the progress commands or the menu.
 * Dispose lifts the override before deleting the folders.
 */
using System.Text.Json;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>A data folder of its own and another beside it, for the tests of hostile saves.</summary>
public abstract class HostileSaveRig : IDisposable
{
    /// <summary>
    /// The name is unique per test instance, so leftovers of another run cannot be taken for files
    /// the game wrote.
    /// </summary>
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "hoverline-hostile-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Holds what planted links point at. Tests look here to see whether the game wrote through a
    /// link.
    /// </summary>
    protected readonly string outside = Path.Combine(Path.GetTempPath(), "hoverline-outside-" + Guid.NewGuid().ToString("N"));

    protected HostileSaveRig()
    {
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(outside);
        DataFolder.Override(dir);
        // The record and the level live in the run: each test starts from a world of its own.
        GameHost.CreateWorld();
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        DataFolder.Override(null);
        foreach (var d in new[] { dir, outside })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    protected string SavePath => Path.Combine(dir, "prog.qtx");

    /// <summary>
    /// A valid record whose values the tests recognise after loading: 4200 coins mean this save was
    /// read, while a viewed level of 1 instead of 13 means defaults were used. The times string
    /// ends each entry with a comma, the last one included.
    /// </summary>
    protected static Progress Played() => new()
    {
        lastUnlockedLevel = 12, currentlyViewedLevel = 13, currentCoins = 4200, currentDiamonds = 7, lvlSpeed = 3, selSpeed = 4,
        str_timesfq1 = "0083500,0000000,0091000,", soundVolume = 0.5f,
    };

    /// <summary>Plants something unreadable at the save's place; returns a check that it is still exactly there.</summary>
    protected Func<bool> Plant(string kind)
    {
        var real = Path.Combine(outside, "real.qtx");
        var realBytes = ProgressFormat.Encode(Played());
        switch (kind)
        {
            case "fifo":
                return MakeFifo();
            case "device" when Environment.UserName != "root":
                // Nothing was planted, so the check has nothing to refute; the calling test sees
                // the empty folder and returns early.
                return () => true;   // only root makes device nodes
            case "device": // the null device: reads end at once, so only the type check refuses it
            {
                using var mk = System.Diagnostics.Process.Start("mknod", [SavePath, "c", "1", "3"])!;
                mk.WaitForExit();
                Assert.Equal(0, mk.ExitCode);
                return () => SafeFile.Probe(SavePath, out var why) == SafeFile.Outcome.Unreadable && why.Contains("device", StringComparison.Ordinal);
            }
            case "directory":
                Directory.CreateDirectory(SavePath);
                // The file inside exposes both kinds of harm: a directory deleted and made anew
                // would hold 0 entries, and a save written into it would make 2.
                File.WriteAllText(Path.Combine(SavePath, "inside"), "keep");
                return () => Directory.Exists(SavePath) && Directory.GetFileSystemEntries(SavePath).Length == 1;
            case "dangling link":
                File.CreateSymbolicLink(SavePath, Path.Combine(outside, "nothing-here"));
                // LinkTarget is read from the link itself, so it works without an existing target.
                // An empty outside folder shows that no save was created through the link.
                return () => new FileInfo(SavePath).LinkTarget != null && Directory.GetFileSystemEntries(outside).Length == 0;
            case "looping link":
                // The link names itself, so resolving it has no end; a loader that follows links
                // gets an error from the system instead of data.
                File.CreateSymbolicLink(SavePath, SavePath);
                return () => new FileInfo(SavePath).LinkTarget == SavePath;
            default: // a link to a real save elsewhere: not followed, and what it points at stays as it is
                File.WriteAllBytes(real, realBytes);
                File.CreateSymbolicLink(SavePath, real);
                return () => new FileInfo(SavePath).LinkTarget == real && File.ReadAllBytes(real).SequenceEqual(realBytes);
        }
    }

    protected Func<bool> MakeFifo()
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", SavePath)!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
        // Still the FIFO: a regular file would have a length, and reading it would not end at once.
        return () => File.Exists(SavePath) && new FileInfo(SavePath).Length == 0 && SafeFile.Probe(SavePath, out var why) == SafeFile.Outcome.Unreadable
            && why.Contains("FIFO", StringComparison.Ordinal);
    }

    /// <summary>A save holding the given member values, written by our encoder (which writes whatever it is given).</summary>
    protected void WriteWith(Action<Progress> change)
    {
        var p = Played();
        change(p);
        // Encodes after the change, so the file can hold values that loading would clamp.
        File.WriteAllBytes(SavePath, ProgressFormat.Encode(p));
    }

    /// <summary>
    /// Turns table text into a boxed value of the field's own type, as SetValue and the equality
    /// checks need. The invariant culture keeps the decimal point readable under any system
    /// language.
    /// </summary>
    protected static object Parse(System.Reflection.FieldInfo f, string text) =>
        f.FieldType == typeof(int) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture)
        : f.FieldType == typeof(float) ? float.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : text;
}

/// <summary>Whatever sits at the save file's place, loading never throws or hangs and no progress is lost.</summary>
public sealed class HostileSaveTests : HostileSaveRig
{
    public static TheoryData<string> Unreadable => new() { "fifo", "device", "directory", "dangling link", "looping link", "link to a save" };

    /// <summary>
    /// Goes through load, save, level build and both progress commands over one planted obstacle,
    /// and asks twice whether it is still there. The folder listing must show prog.qtx alone, so a
    /// temporary file or a last-good copy would fail the test too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task An_unreadable_save_gives_defaults_that_are_never_saved_over_it(string kind)
    {
        var stillThere = Plant(kind);
        // An empty folder means Plant could not create this kind for the current user, so there is
        // nothing to test.
        if (Directory.GetFileSystemEntries(dir).Length == 0) return;
        using var log = Log.StartCapture();
        // Opening a FIFO for reading can block for as long as nobody writes to it. Loading on
        // another thread with a 10 s limit turns such a hang into a failure.
        var p = await Task.Run(SaveLoadManager.LoadProgress).WaitAsync(TimeSpan.FromSeconds(10));
        // For the link to a save this also proves that the link was not followed, since the record
        // behind it views level 13.
        Assert.Equal(1, p.currentlyViewedLevel);
        Assert.NotNull(p.unreadableSave);
        Assert.Contains(log.Lines, l => l.StartsWith("cannot read the save file (", StringComparison.Ordinal) && l.Contains(SavePath, StringComparison.Ordinal));

        // Every save point of the game now refuses, the level shown included; nothing appears in the folder.
        p.currentCoins = 99;
        Assert.False(SaveLoadManager.SaveProgress(p));
        // A record that did not come from the failed load is refused as well, so the refusal does
        // not hang on the object LoadProgress returned.
        Assert.False(SaveLoadManager.SaveProgress(new Progress()));
        LevelGenerator.Build(1, p, loadAssets: false);
        Assert.True(stillThere(), kind + " was changed");
        Assert.Equal(["prog.qtx"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Saved Progress", StringComparison.Ordinal));

        // The commands say so and exit non-zero; set writes nothing.
        var show = await Task.Run(() => CliRunner.Run("progress", "show", "--json", "--data-dir", dir)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, show.code);
        Assert.StartsWith("hoverline: cannot read the save file: ", show.error);
        Assert.Single(show.error.TrimEnd().Split('\n'));
        var set = CliRunner.Run("progress", "set", "--data-dir", dir, "currentCoins=5");
        Assert.Equal(1, set.code);
        Assert.Contains("left as it is", set.error);
        Assert.True(stillThere());
        Assert.Equal(["prog.qtx"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Takes away the permission to read the save and runs the game as a separate process. The
    /// commands must exit with 1, while play starts anyway with exit code 0 and reports that
    /// progress is not saved.
    /// </summary>
    [Fact]
    public async Task A_save_without_read_permission_is_reported_and_kept_by_the_game_and_the_commands()
    {
        // Root reads anything, so as root the game runs without the capabilities that allow it.
        bool root = Environment.UserName == "root";
        if (!OperatingSystem.IsLinux() || (root && !File.Exists("/usr/bin/setpriv"))) return;
        File.WriteAllBytes(SavePath, ProgressFormat.Encode(Played()));
        var bytes = File.ReadAllBytes(SavePath);
        File.SetUnixFileMode(SavePath, UnixFileMode.None);

        // Runs the game's assembly in a child process, since dropping capabilities must apply to
        // the game and not to the test run. Returns the exit code and the error output.
        async Task<(int code, string error)> Game(params string[] args)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(root ? "/usr/bin/setpriv" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            // The options for setpriv come first, then the program it is to run; the assembly path
            // and the game's arguments follow in both cases.
            if (root)
                foreach (var a in new[] { "--bounding-set=-dac_override,-dac_read_search", "--inh-caps=-dac_override,-dac_read_search", "dotnet" })
                    psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(typeof(Hoverline.cli.Cli).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both streams are read before the wait begins, because a child that fills an unread
            // pipe stops and would not exit.
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            return (p.ExitCode, await err);
        }

        var show = await Game("progress", "show", "--data-dir", dir);
        Assert.Equal((1, "hoverline: cannot read the save file: Permission denied (" + SavePath + ")"), (show.code, show.error.TrimEnd()));
        var set = await Game("progress", "set", "--data-dir", dir, "currentCoins=1");
        Assert.Equal(1, set.code);
        var play = await Game("play", "--headless", "--frames", "30", "--data-dir", dir);
        Assert.Equal(0, play.code);
        Assert.Contains("hoverline: cannot read the save file (Permission denied); progress is not saved until it is fixed", play.error);
        Assert.Contains("Progress not saved: the save file could not be read", File.ReadAllText(Path.Combine(dir, "hoverline.log")));

        // The permission is given back first, as the test itself may be unable to read the file
        // without it.
        File.SetUnixFileMode(SavePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
        // Names beginning with prog.qtx and a dot would be temporary files or copies left by a
        // save attempt.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(dir), f => Path.GetFileName(f).StartsWith("prog.qtx.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The refusal ends with a new load, not with the repair of the file: LoadProgress returns a
    /// record without the unreadable mark, and SaveProgress then accepts it.
    /// </summary>
    [Fact]
    public void Once_the_file_is_fixed_the_next_load_reads_it_and_saving_resumes()
    {
        Plant("directory");
        var p = SaveLoadManager.LoadProgress();
        Assert.False(SaveLoadManager.SaveProgress(p));
        Directory.Delete(SavePath, true);
        File.WriteAllBytes(SavePath, ProgressFormat.Encode(Played()));
        // The race start reloads; the record read is the player's and saves again.
        var again = SaveLoadManager.LoadProgress();
        Assert.Null(again.unreadableSave);
        Assert.Equal(4200, again.currentCoins);
        Assert.True(SaveLoadManager.SaveProgress(again));
    }

    /// <summary>
    /// Saving with a link planted in the folder must leave the link's target untouched, and the
    /// clean-up must remove the link and not what it points at.
    /// </summary>
    [Fact]
    public void A_link_planted_at_a_temporary_name_is_never_written_through()
    {
        // The old fixed temporary name, and a leftover link the start-up clean-up meets.
        var target = Path.Combine(outside, "victim");
        File.WriteAllText(target, "untouched");
        var planted = Path.Combine(dir, "prog.qtx.tmp-" + Environment.ProcessId);
        File.CreateSymbolicLink(planted, target);
        // The target's write time is set an hour back, so its age differs from that of the link
        // made just now.
        File.SetLastWriteTimeUtc(target, DateTime.UtcNow.AddHours(-1));

        Assert.True(SaveLoadManager.SaveProgress(Played()));
        Assert.Equal(4200, SaveLoadManager.LoadProgress().currentCoins);
        Assert.Equal("untouched", File.ReadAllText(target));
        // The clean-up receives a clock two minutes ahead and must count one removal, the planted
        // link. The listing below confirms that the save and its last-good copy remain.
        Assert.Equal(1, DataFolder.RemoveStaleTemporaryFiles(["prog.qtx"], DataFolder.StaleAfter, DateTime.UtcNow.AddMinutes(2)));
        Assert.Equal("untouched", File.ReadAllText(target));
        Assert.Equal(["prog.qtx", "prog.qtx.last-good"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Rows give the member, the stored text and the value expected after loading. Numbers move to
    /// the nearest bound, so lvlLaser 21 becomes 20, while NaN has no nearest bound and takes a
    /// fixed value. In times strings a malformed entry becomes zeros so that later entries keep
    /// their place, and a tail without its closing comma is dropped: "0083500,12" loads as
    /// "0083500,".
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        { "currentlyViewedLevel", "0", "1" },
        { "currentlyViewedLevel", "-2147483648", "1" },
        { "currentlyViewedLevel", "2147483647", LevelGenerator.highestLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        { "lastUnlockedLevel", "-1", "0" },
        { "lvlSpeed", "-1", "0" },
        { "lvlLaser", "21", "20" },
        { "selBuild", "22", "21" },
        { "currentCoins", "-5", "0" },
        { "currentDiamonds", "-2147483648", "0" },
        { "musicTrackId", "-7", "-1" },
        { "soundVolume", "NaN", "1" },
        { "musicVolume", "Infinity", "1" },
        { "musicVolume", "-0.5", "0" },
        { "averageSpeed", "-Infinity", "-3.4028235E+38" },
        { "averageSpeed", "NaN", "0" },
        { "str_timesfq2", "0083500", "" },
        { "str_timesdq1", "00835x0,0001000,", "0000000,0001000," },
        { "str_timeswq4", "0083500,12", "0083500," },
        { "str_timeswq1", "\u001b]0;owned\u0007\n", "0000000," },
    };

    /// <summary>
    /// Stores one bad value in an otherwise valid save. Loading must clamp it in memory and log it,
    /// while the file keeps its bytes through the load and both show commands.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Out_of_range_members_load_clamped_and_logged_and_the_file_keeps_them_until_the_next_save(string member, string stored, string loaded)
    {
        var field = ProgressFormat.members.Single(m => m.Name == member);
        WriteWith(p => field.SetValue(p, Parse(field, stored)));
        var bytes = File.ReadAllBytes(SavePath);

        using var log = Log.StartCapture();
        var p = SaveLoadManager.LoadProgress();
        Assert.Equal(Parse(field, loaded), field.GetValue(p));
        // The coins of the valid record show that the other members were not reset along with the
        // bad one; the row that changes the coins is exempt.
        if (member != "currentCoins") Assert.Equal(4200, p.currentCoins);
        Assert.Contains(log.Lines, l => l.StartsWith("Out of range in " + SavePath + ": " + member + " ", StringComparison.Ordinal));
        // Check returns null for an acceptable value, so the loaded record as a whole now meets
        // the rules.
        Assert.All(ProgressFormat.members, m => Assert.Null(ProgressRules.Check(m, m.GetValue(p)!)));
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));

        // The support view shows the value the game uses beside the stored one, escaped, one line per member.
        var text = CliRunner.Run("progress", "show", "--data-dir", dir);
        Assert.Equal(0, text.code);
        Assert.Contains("out of range", text.output);
        var lines = text.output.TrimEnd('\n').Split('\n');
        // One line per member and one more. A stored newline printed raw would raise the count.
        Assert.Equal(ProgressFormat.members.Length + 1, lines.Length);
        // Matters for the row with escape and bell characters, which would otherwise reach the
        // terminal as control codes.
        Assert.DoesNotContain(text.output, c => char.IsControl(c) && c != '\n');
        Assert.Contains(lines, l => l.StartsWith(member + " = ", StringComparison.Ordinal) && l.Contains(" (in file: ", StringComparison.Ordinal));
        var json = CliRunner.Run("progress", "show", "--json", "--data-dir", dir);
        Assert.Equal(0, json.code);
        using var doc = JsonDocument.Parse(json.output);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
    }

    /// <summary>
    /// Unlike loading, which clamps, the set command rejects a value out of range: exit code 1, one
    /// line with member and range, and a save that stays byte for byte the same.
    /// </summary>
    [Theory]
    [InlineData("currentlyViewedLevel=0", "currentlyViewedLevel must be 1 to ")]
    [InlineData("lastUnlockedLevel=-1", "lastUnlockedLevel must be 0 to ")]
    [InlineData("lvlSpeed=-1", "lvlSpeed must be 0 to 20")]
    [InlineData("selLaser=22", "selLaser must be 0 to 21")]
    [InlineData("currentCoins=-1", "currentCoins must be 0 or more")]
    [InlineData("musicVolume=1.5", "musicVolume must be a number from 0 to 1")]
    [InlineData("musicTrackId=-2", "musicTrackId must be -1 or more")]
    [InlineData("str_timesfq1=0083500", "str_timesfq1 must be up to ")]
    public void Progress_set_refuses_values_out_of_range_naming_member_and_range(string assignment, string message)
    {
        // Creates a valid save first, so there are bytes to compare after the refused command.
        Assert.Equal(0, CliRunner.Run("progress", "set", "--data-dir", dir, "currentCoins=7").code);
        var before = File.ReadAllBytes(SavePath);
        var (code, _, error) = CliRunner.Run("progress", "set", "--data-dir", dir, assignment);
        Assert.Equal(1, code);
        Assert.StartsWith("hoverline: " + message, error);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // The other half of the rule: bounds are inclusive, so the highest level, 20, 21 and a
        // volume of 1 are accepted. Members without an entry fall back to currentCoins=0, the
        // lowest number of coins allowed.
        var edge = assignment.Split('=')[0] switch
        {
            "currentlyViewedLevel" => "currentlyViewedLevel=" + LevelGenerator.highestLevel,
            "lvlSpeed" => "lvlSpeed=20",
            "selLaser" => "selLaser=21",
            "musicVolume" => "musicVolume=1",
            _ => "currentCoins=0",
        };
        Assert.Equal(0, CliRunner.Run("progress", "set", "--data-dir", dir, edge).code);
    }

    [Fact]
    public void Progress_show_creates_nothing_and_leaves_another_class_where_it_is()
    {
        // This folder does not exist; both forms of show must succeed on it and still not create
        // it.
        var missing = Path.Combine(dir, "not-yet");
        Assert.Equal(0, CliRunner.Run("progress", "show", "--data-dir", missing).code);
        Assert.Equal(0, CliRunner.Run("progress", "show", "--json", "--data-dir", missing).code);
        Assert.False(Directory.Exists(missing));

        // A record of another class is reported as such and left where it is.
        var bytes = ProgressFormat.Encode(new Progress());
        // Finds the class name by its length byte, 8, followed by the 8 letters of Progress.
        int at = bytes.AsSpan().IndexOf("\u0008Progress"u8);
        // The new name also has 8 letters, so the length byte stays right and the bytes behind it
        // do not shift; at + 9 skips the length byte and the old name.
        byte[] hostile = [.. bytes[..at], 8, .. "Progrest"u8, .. bytes[(at + 9)..]];
        File.WriteAllBytes(SavePath, hostile);
        var (code, output, _) = CliRunner.Run("progress", "show", "--data-dir", dir);
        Assert.Equal(1, code);   // the game cannot load it: it would be set aside
        Assert.Contains(": other class: the file holds a Progrest", output);
        Assert.Equal(hostile, File.ReadAllBytes(SavePath));
    }
}

/// <summary>The menu tells a run once that its progress cannot be saved, and again when that changes.</summary>
[LongRunning(44)]
public sealed class UnsavableMenuTests : HostileSaveRig
{
    /// <summary>
    /// Breaks the save, opens the menu, then goes through races and menus in which the trouble
    /// stays, changes, or is fixed and returns. The notice and the log line must appear again in
    /// the last two cases but not in the first.
    /// </summary>
    [Theory]
    [InlineData("the same trouble")]
    [InlineData("another trouble")]
    [InlineData("fixed, then broken again")]
    public void The_menu_says_once_a_run_that_progress_cannot_be_saved_and_again_when_that_changes(string then)
    {
        // A menu over a readable save sets the baseline: the bar is hidden when there is nothing
        // to report.
        using (var ok = new MenuFixture(Played()))
            Assert.False(ok.menu.ui.saveNoticeBar.activeInHierarchy);

        // The menu is not built yet, so the directory can be put at the save's place before Load
        // builds it. The fixture has a data folder of its own, hence the path taken from dataDir
        // instead of SavePath.
        using var f = new MenuFixture(build: false);
        var save = Path.Combine(f.dataDir, "prog.qtx");
        Directory.CreateDirectory(save);
        using var log = Log.StartCapture();
        f.Load();
        Assert.True(f.menu.ui.saveNoticeBar.activeInHierarchy);
        Assert.Equal(MainMenu.SaveNoticeText, f.menu.ui.saveNotice.text);
        Assert.DoesNotContain('\n', f.menu.ui.saveNotice.text);
        Assert.Empty(Directory.GetFileSystemEntries(save));

        // Each race start reads the save again, and the menu is built anew after it.
        void Race()
        {
            SceneManager.LoadScene(SceneIndex.Race);
            new SceneObject("Race Loader").AddComponent<LoadProgress>();
            f.input.Frame();
        }
        Race();
        if (then == "another trouble")
        {
            // A delete that is not recursive suffices, because the directory was found empty
            // above. The save stays unreadable, but for a different reason.
            Directory.Delete(save);
            File.CreateSymbolicLink(save, Path.Combine(outside, "nothing-here"));
        }
        else if (then == "fixed, then broken again")
        {
            Directory.Delete(save);
            File.WriteAllBytes(save, ProgressFormat.Encode(Played()));
            // This race reads the good save, so the run sees the trouble end; without it the
            // directory made below would look like the same trouble going on.
            Race();
            Assert.Equal(4200, SaveLoadManager.progress!.currentCoins);
            File.Delete(save);
            Directory.CreateDirectory(save);
        }
        Race();
        f.Load();
        bool again = then != "the same trouble";
        Assert.Equal(again, f.menu.ui.saveNoticeBar.activeInHierarchy);
        // The count covers the whole run, the first report included: 1 when nothing changed, 2
        // when the trouble was new or had come back.
        Assert.Equal(again ? 2 : 1, log.Lines.Count(l => l.StartsWith("cannot read the save file (", StringComparison.Ordinal)));
        // Another race and menu with the save as it was: the bar is hidden and the count stays, so
        // the second report is also given once.
        Race();
        f.Load();
        Assert.False(f.menu.ui.saveNoticeBar.activeInHierarchy);
        Assert.Equal(again ? 2 : 1, log.Lines.Count(l => l.StartsWith("cannot read the save file (", StringComparison.Ordinal)));
    }
}

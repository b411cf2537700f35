/*
 * Runs preferences, the log, the folder lock, atomic writes and the clean-up of temporary files
 * against a real folder holding FIFOs, links, directories and damaged files. The constructor
 * points DataFolder at a fresh folder and reloads Preferences, and Dispose undoes this, so no test
 * sees values cached by another. A second folder holds the victim file, whose unchanged text shows
 * that nothing was written through a link. Calls that might wait on a FIFO run on a worker thread
 * with a ten-second limit.
 */
using System.Diagnostics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.Engine.Tests;

/// <summary>Preferences, the log and temporary files against whatever may sit in the data folder.</summary>
[Collection(ProcessServicesCollection.Name)]
public sealed class HostileDataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own pair of folders under
    /// random names.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hoverline-folder-" + Guid.NewGuid().ToString("N"));
    readonly string outside = Path.Combine(Path.GetTempPath(), "hoverline-outside-" + Guid.NewGuid().ToString("N"));

    public HostileDataFolderTests()
    {
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(outside);
        // The override comes before the reload, so that the preferences are next read from the new
        // folder and not from the one before.
        DataFolder.Override(dir);
        Preferences.Reload();
    }

    public void Dispose()
    {
        // The log is closed before its folder is deleted. A folder that cannot be removed is left
        // behind without failing the test.
        Log.CloseFile();
        DataFolder.Override(null);
        Preferences.Reload();
        foreach (var d in new[] { dir, outside })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    string Prefs => Path.Combine(dir, Preferences.FileName);
    string Victim => Path.Combine(outside, "victim");

    /// <summary>
    /// Calls the mkfifo program, as .NET has no method for making a FIFO, so these tests need a
    /// Unix-like system. The exit code can be read only once the process has ended.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var mk = Process.Start("mkfifo", path)!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    /// <summary>Puts something that is not a plain readable file at <paramref name="path"/>.</summary>
    void Plant(string kind, string path)
    {
        // Written for all kinds, so every test can check it afterwards. The dangling link names a
        // file in the outside folder that does not exist, and the looping link points at itself.
        File.WriteAllText(Victim, "untouched");
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(outside, "nothing")); break;
            case "looping link": File.CreateSymbolicLink(path, path); break;
            default: File.CreateSymbolicLink(path, Victim); break;
        }
    }

    /// <summary>
    /// A FIFO can show up as a regular file of length zero, so for those the reason given by Probe
    /// decides. Anything else keeps the kind that KindOf reports, including a truly empty file.
    /// </summary>
    static FileKind KindNow(string path) => SafeFile.KindOf(path) is var k && k == FileKind.Regular && new FileInfo(path).Length == 0
        && SafeFile.Probe(path, out var why) == SafeFile.Outcome.Unreadable && why.Contains("FIFO", StringComparison.Ordinal) ? FileKind.Fifo : k;

    /// <summary>
    /// These names select the cases in Plant; the last one falls to its default, a link to the
    /// victim.
    /// </summary>
    public static TheoryData<string> Unreadable => new() { "fifo", "directory", "dangling link", "looping link", "link to a file" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task Unreadable_preferences_give_defaults_and_are_never_written_over(string kind)
    {
        Plant(kind, Prefs);
        var before = KindNow(Prefs);
        using var log = Log.StartCapture();
        // Opening a FIFO for reading waits until someone writes to it; the time limit turns such a
        // hang into a failure.
        int launches = await Task.Run(() => Preferences.GetInt("launch_times", -1)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(-1, launches);
        Assert.Contains(log.Lines, l => l.StartsWith("cannot read the preferences (", StringComparison.Ordinal));
        // The new value must be readable in memory while the planted entry keeps its kind. The
        // folder listing at the end shows that no temporary or set-aside file was left either.
        Preferences.SetInt("launch_times", 1);
        Assert.Equal(1, Preferences.GetInt("launch_times"));
        Assert.Equal(before, KindNow(Prefs));
        Assert.Equal("untouched", File.ReadAllText(Victim));
        Assert.Equal([Preferences.FileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The truncated text lacks its closing brace, the array is valid JSON but not an object, and
    /// the last entry passes maxFileBytes by the few characters around its long string.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "garbage", [0xFF, 0xFE, 0x00, 0x41] },
        { "truncated", "{\"launch_times\": 3"u8.ToArray() },
        { "an array", "[1, 2, 3]"u8.ToArray() },
        { "nested past the depth limit", System.Text.Encoding.ASCII.GetBytes(new string('[', 5000)) },
        { "far too big", System.Text.Encoding.ASCII.GetBytes("{\"a\": \"" + new string('x', Preferences.maxFileBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_preferences_are_moved_aside_and_defaults_used(string kind, byte[] bytes)
    {
        File.WriteAllBytes(Prefs, bytes);
        using var log = Log.StartCapture();
        Assert.Equal(-1, Preferences.GetInt("launch_times", -1));
        Assert.Contains(log.Lines, l => l.Contains("damaged preferences", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        // The damaged bytes are kept unchanged under the new name. That frees the old name, and
        // the reload below proves that the next save wrote a good file there.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Preferences.SetInt("launch_times", 2);
        Preferences.Reload();
        Assert.True(Preferences.GetInt("launch_times") == 2, kind);
    }

    [Fact]
    public void A_file_near_the_size_limit_is_never_saved_past_it()
    {
        // Compact and 3 bytes under the limit: written indented, as the game writes, it would pass it.
        const string tail = "\",\"launch_times\":1}";
        // The opening {"a":" takes 6 characters, so subtracting 6, the tail and 3 leaves a total
        // of maxFileBytes - 3. All of it is ASCII, so characters and bytes agree.
        var nearly = "{\"a\":\"" + new string('x', Preferences.maxFileBytes - 3 - 6 - tail.Length) + tail;
        Assert.Equal(Preferences.maxFileBytes - 3, nearly.Length);
        File.WriteAllText(Prefs, nearly);
        Preferences.SetInt("launch_times", 2);
        var saved = File.ReadAllBytes(Prefs);
        // Replacing 1 by 2 keeps the length, which shows that the file was saved in the compact
        // form.
        Assert.Equal(Preferences.maxFileBytes - 3, saved.Length);
        Preferences.Reload();
        Assert.Equal(2, Preferences.GetInt("launch_times"));

        // A change that fits neither way is refused: the file keeps what it held, the value lasts for the run.
        using var log = Log.StartCapture();
        Preferences.SetString("b", new string('y', 100));
        Assert.Equal("yyy", Preferences.GetString("b")[..3]);
        Assert.Equal(saved, File.ReadAllBytes(Prefs));
        // The new pair ,"b":"…" adds 107 bytes to the 1048573 already there, which gives 1048680.
        Assert.Equal("warning: preferences not saved: they would take 1048680 bytes, more than the 1048576 a preferences file may hold; this change lasts for this run only",
            Assert.Single(log.Lines));
        Preferences.Reload();
        Assert.Equal((2, false), (Preferences.GetInt("launch_times"), Preferences.HasKey("b")));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.damaged-*"));
    }

    [Fact]
    public void Values_of_the_wrong_kind_read_as_the_fallback()
    {
        // 1e300 is beyond both int and float, while 2.5 is refused as an int and accepted as a
        // float. Null and an object count as the wrong kind too.
        File.WriteAllText(Prefs, "{\"a\": \"text\", \"b\": 1e300, \"c\": 2.5, \"d\": null, \"e\": {\"x\": 1}}");
        Assert.Equal((7, 7, 7, 7), (Preferences.GetInt("a", 7), Preferences.GetInt("b", 7), Preferences.GetInt("c", 7), Preferences.GetInt("e", 7)));
        Assert.Equal(("z", 2.5f), (Preferences.GetString("d", "z"), Preferences.GetFloat("c")));
        Assert.Equal(4f, Preferences.GetFloat("b", 4f));
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task The_log_is_never_sent_through_a_link_or_into_a_fifo(string kind)
    {
        var path = Path.Combine(dir, "hoverline.log");
        Plant(kind, path);
        // OpenFile returns null when the log is open and otherwise a text saying what is wrong.
        var problem = await Task.Run(() => Log.OpenFile(path)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(problem);
        Log.Info("a line that must not reach the victim");
        Assert.Equal("untouched", File.ReadAllText(Victim));
        // Had the log followed the dangling link, a file named nothing would have appeared here.
        Assert.Equal(["victim"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));

        // A plain file is appended to.
        var good = Path.Combine(dir, "good.log");
        File.WriteAllText(good, "earlier\n");
        Assert.Null(Log.OpenFile(good));
        Log.Info("later");
        // Closed before reading, so that the line is on disk.
        Log.CloseFile();
        Assert.Equal("earlier\nlater\n", File.ReadAllText(good));
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task The_folder_lock_never_opens_through_a_link_or_waits_on_a_fifo(string kind)
    {
        var path = Path.Combine(dir, DataFolderLock.FileName);
        Plant(kind, path);
        // The lambda gathers the lock and both out values into one tuple, so that they can come
        // back from the worker thread.
        var held = await Task.Run(() => DataFolderLock.TryAcquire(dir, out var outcome, out var problem) is { } l ? (l, outcome, problem) : (null, outcome, problem))
            .WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(held.Item1);
        Assert.Equal(DataFolderLock.Outcome.Unavailable, held.outcome);
        Assert.Contains(path, held.problem, StringComparison.Ordinal);
        Assert.Equal("untouched", File.ReadAllText(Victim));
        Assert.Equal(["victim"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
    }

    [Fact]
    public void Atomic_writes_use_fresh_random_names_and_leave_nothing_when_they_fail()
    {
        var target = Path.Combine(dir, "file.bin");
        DataFolder.WriteAtomically(target, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));

        // The rename fails when a folder holds the name: the temporary file goes with the failure.
        var folder = Path.Combine(dir, "folder.bin");
        Directory.CreateDirectory(folder);
        Assert.ThrowsAny<IOException>(() => DataFolder.WriteAtomically(folder, [4]));
        // Sorted because the file system lists names in no fixed order. Exactly these two names
        // means that neither the successful nor the failed write left a temporary file.
        Assert.Equal(["file.bin", "folder.bin"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void Stale_temporary_files_are_removed_at_start_and_fresh_ones_kept()
    {
        File.WriteAllText(Victim, "untouched");
        var now = DateTime.UtcNow;
        string Entry(string name) => Path.Combine(dir, name);
        File.WriteAllText(Entry("prog.qtx.tmp-1234"), "old pid-named leftover");
        File.WriteAllText(Entry("prefs.json.tmp-0123456789abcdef"), "old");
        File.WriteAllText(Entry("prog.qtx.tmp-fedcba9876543210"), "being written right now");
        File.CreateSymbolicLink(Entry("prog.qtx.tmp-link"), Victim);
        Directory.CreateDirectory(Entry("prog.qtx.tmp-folder"));
        File.WriteAllText(Entry("other.tmp-1"), "not ours");
        foreach (var old in new[] { "prog.qtx.tmp-1234", "prefs.json.tmp-0123456789abcdef", "other.tmp-1" })
            File.SetLastWriteTimeUtc(Entry(old), now.AddMinutes(-5));
        // The victim is made old while the link itself is new, so a check that followed the link
        // would take it for stale and remove it too early.
        File.SetLastWriteTimeUtc(Victim, now.AddMinutes(-5));

        // Two files are both old and named after a listed file. The old other.tmp-1 stays because
        // its base name is not listed.
        int removed = DataFolder.RemoveStaleTemporaryFiles(["prog.qtx", "prefs.json"], DataFolder.StaleAfter, now);

        Assert.Equal(2, removed);
        Assert.Equal(["other.tmp-1", "prog.qtx.tmp-fedcba9876543210", "prog.qtx.tmp-folder", "prog.qtx.tmp-link"],
            Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        // Later the fresh one is stale too; the link goes, never what it points at, and folders stay.
        Assert.Equal(2, DataFolder.RemoveStaleTemporaryFiles(["prog.qtx"], DataFolder.StaleAfter, now.AddMinutes(2)));
        // Two minutes later the fresh file and the link have both gone, while the folder stays
        // however old it is.
        Assert.Equal(["other.tmp-1", "prog.qtx.tmp-folder"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        Assert.Equal("untouched", File.ReadAllText(Victim));
    }

    [Fact]
    public void Locating_the_folder_creates_nothing()
    {
        var missing = Path.Combine(dir, "later");
        DataFolder.Override(missing);
        Assert.Equal(missing, DataFolder.location);
        Assert.Equal(SafeFile.Outcome.Missing, SafeFile.Probe(Path.Combine(missing, "x"), out _));
        // A folder that does not exist counts as nothing to remove and is not an error.
        Assert.Equal(0, DataFolder.RemoveStaleTemporaryFiles(["x"], DataFolder.StaleAfter, DateTime.UtcNow));
        Assert.False(Directory.Exists(missing));
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\u001b[2Jb", "a\\u001b[2Jb")]
    [InlineData("bell\u0007 line\nnext", "bell\\u0007 line\\u000anext")]
    [InlineData("rtl\u202Eevil", "rtl\\u202eevil")]
    [InlineData("quote \" and \\", "quote \\\" and \\\\")]
    [InlineData("Ünïcode ✓", "Ünïcode ✓")]
    public void Control_characters_are_escaped_for_printing(string raw, string printed) =>
        Assert.Equal(printed, TextEscape.ControlChars(raw));
}

/*
 * Checks what a shipped build has to get right: one version string from the project file to the
 * log, crash reports, icon files and the search for the content folder. Most tests run a command
 * through CliRunner against a temporary folder of their own, compare exit code, output and files,
 * and delete the folder in a finally block. The crash tests for a command and for a separate
 * thread share AssertReported. The mid-run crash uses BreakingBackend, which wraps the headless
 * backend and throws at a chosen frame.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hoverline.cli;
using Hoverline.data;
using Hoverline.Engine.Backends;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.tools;

namespace Hoverline.Tests;

/// <summary>What a downloaded build carries: one version everywhere, a crash report, the icon files, the bundle's content.</summary>
[LongRunning(16)]
public sealed class ReleaseBuildTests
{
    /// <summary>
    /// Only makes up a name and creates nothing, so a test that needs the folder to exist
    /// beforehand creates it itself. The GUID keeps runs side by side apart.
    /// </summary>
    static string TempDir(string what) => Path.Combine(Path.GetTempPath(), $"hoverline-{what}-{Guid.NewGuid():N}");

    /// <summary>
    /// Deleting is done as well as it can be: a missing or still held folder is passed over,
    /// because an exception thrown from a finally block would hide the failure that led there.
    /// </summary>
    static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one that holds Hoverline.sln. The wanted
    /// file itself is not looked for, so a wrong relative path only shows when the caller reads it.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hoverline.sln"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException(relative + " beside Hoverline.sln");
    }

    [Fact]
    public void The_version_is_the_project_files_number_and_the_option_the_run_line_and_the_log_all_name_it()
    {
        var project = File.ReadAllText(RepoFile("src/Hoverline/Hoverline.csproj"));
        var number = Regex.Match(project, "<Version>(.*)</Version>").Groups[1].Value;
        // Without a Version element the captured group is empty, and this check stops the test
        // here instead of comparing against an empty number.
        Assert.Matches(@"^\d+\.\d+\.\d+$", number);
        // A test build comes from a working copy, so the commit follows.
        Assert.Matches("^" + Regex.Escape(number) + @"\+[0-9a-f]{7}$", GameVersion.text);
        Assert.Equal(number, GameVersion.number);

        var (code, output, _) = CliRunner.Run("--version");
        Assert.Equal(0, code);
        Assert.Equal(GameVersion.text, output.Trim());

        var dir = TempDir("version");
        try
        {
            var run = CliRunner.Run("play", "--headless", "--frames", "2", "--data-dir", dir);
            Assert.True(run.code == 0, run.error);
            using var line = JsonDocument.Parse(run.output.Trim());
            // Members are listed in the order they were written, so this also pins the version to
            // the end of the line.
            var last = line.RootElement.EnumerateObject().Last();
            Assert.Equal(("version", GameVersion.text), (last.Name, last.Value.GetString()));
            // The "+" is written as it is, for a person reading the line.
            Assert.Contains("\"version\":\"" + GameVersion.text + "\"", run.output, StringComparison.Ordinal);
            Assert.Equal($"Hoverline starting (version {GameVersion.text})", File.ReadLines(Path.Combine(dir, GameLauncher.LogFileName)).First());
        }
        finally
        {
            Delete(dir);
        }
    }

    /// <summary>
    /// The instances are made by reflection, so a kind added here needs a constructor without
    /// parameters.
    /// </summary>
    [Theory]
    [InlineData(typeof(NullReferenceException), true)]
    [InlineData(typeof(IndexOutOfRangeException), true)]
    [InlineData(typeof(KeyNotFoundException), true)]
    [InlineData(typeof(OverflowException), true)]
    [InlineData(typeof(IOException), false)]
    [InlineData(typeof(UnauthorizedAccessException), false)]
    [InlineData(typeof(FormatException), false)]
    [InlineData(typeof(InvalidOperationException), false)]
    public void Faults_of_the_code_are_internal_errors_and_what_files_and_options_cause_is_not(Type kind, bool internalError)
    {
        var e = (Exception)Activator.CreateInstance(kind)!;
        Assert.Equal(internalError, CrashReport.IsInternalFault(e));
        // A wrapper is judged by what it holds, so the answer must be the same for the bare and
        // the wrapped exception.
        Assert.Equal(internalError, CrashReport.IsInternalFault(new AggregateException(e)));
        // ArgumentOutOfRangeException derives from ArgumentException, yet the two fall on
        // different sides. A test for the base class alone would get one of them wrong.
        Assert.True(CrashReport.IsInternalFault(new ArgumentOutOfRangeException(nameof(kind))));
        Assert.False(CrashReport.IsInternalFault(new ArgumentException("a value the player gave")));
        Assert.False(CrashReport.IsInternalFault(new ResourceException("content/x.json: missing member")));
    }

    /// <summary>
    /// The value may follow a space, "=" or ":". Given twice, the last one counts, so the fourth
    /// row yields /d/z; with nothing after the option there is no folder and the result is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "play", "--data-dir", "/d/a" }, "/d/a")]
    [InlineData(new[] { "play", "--data-dir=/d/b", "--frames", "5" }, "/d/b")]
    [InlineData(new[] { "play", "--data-dir:/d/c" }, "/d/c")]
    [InlineData(new[] { "play", "--data-dir", "/d/a", "--data-dir", "/d/z" }, "/d/z")]
    [InlineData(new[] { "play", "--data-dir" }, null)]
    public void A_fault_outside_the_commands_flow_finds_the_data_folder_in_the_arguments(string[] args, string? dir) =>
        Assert.Equal(dir, CrashReport.DataDirIn(args));

    /// <summary>The one line on stderr and the trace in the folder's log, whichever thread threw.</summary>
    static void AssertReported((int code, string output, string error) run, string dir, string thrownIn)
    {
        var log = Path.Combine(dir, GameLauncher.LogFileName);
        Assert.Equal(CrashReport.exitCode, run.code);
        // The whole of stderr is compared, so a trace or a second line printed there would fail
        // the test.
        Assert.Equal("hoverline: " + CrashReport.lineStart + log, run.error.Trim());
        var lines = File.ReadAllLines(log);
        // The header is searched for because the log may hold other lines before it, and only its
        // start is compared since what follows "at " varies. The command line and the exception
        // must come right after it, in that order.
        var header = Array.FindIndex(lines, l => l.StartsWith($"Hoverline {GameVersion.text} stopped on an internal error at ", StringComparison.Ordinal));
        Assert.True(header >= 0, string.Join("\n", lines));
        Assert.StartsWith("command line: internal-error", lines[header + 1], StringComparison.Ordinal);
        Assert.Equal("System.IndexOutOfRangeException: Index was outside the bounds of the array.", lines[header + 2]);
        // The trace has to name the method that threw and, through thrownIn, a frame that tells
        // which way the fault came. Renaming either method means changing these strings.
        Assert.Contains(lines, l => l.TrimStart().StartsWith("at Hoverline.cli.InternalErrorCommand.Fault()", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.TrimStart().StartsWith(thrownIn, StringComparison.Ordinal));
    }

    [Fact]
    public void A_fault_in_a_command_leaves_its_trace_in_the_log_and_one_line()
    {
        var dir = TempDir("crash");
        try
        {
            AssertReported(CliRunner.Run("internal-error", "--data-dir", dir), dir, "at Hoverline.cli.Cli.Run(");
        }
        finally
        {
            Delete(dir);
        }
    }

    [Fact]
    public async Task A_fault_on_a_thread_of_its_own_is_reported_the_same_way_and_ends_the_process()
    {
        var dir = TempDir("crash-thread");
        try
        {
            // Run in a child process, because an unhandled exception on a thread of its own ends
            // the whole process and would take the test run with it.
            AssertReported(await CliRunner.RunInChild("internal-error", "--on-thread", "--data-dir", dir), dir, "at System.Threading.Thread.Start");
        }
        finally
        {
            Delete(dir);
        }
    }

    /// <summary>A window that breaks at a given frame, after noting what the save and the preferences held.</summary>
    sealed class BreakingBackend(int breakAt, string dataDir) : IBackend
    {
        /// <summary>
        /// Does the real work; this class only adds the fault at the end of a frame and passes the
        /// rest through.
        /// </summary>
        readonly HeadlessBackend inner = new();
        int frames;
        /// <summary>
        /// The kept files' bytes by file name, read just before the fault, for comparing with what
        /// is on disk once the launcher has unwound.
        /// </summary>
        public Dictionary<string, byte[]> before = new();
        public bool quitRequested => inner.quitRequested;
        public double Now() => inner.Now();
        public void BeginFrame() => inner.BeginFrame();

        public void EndFrame(World world)
        {
            inner.EndFrame(world);
            // Counts up before comparing: with breakAt 30, the first 29 calls return here and the
            // 30th goes on to the fault.
            if (++frames < breakAt) return;
            foreach (var f in Kept(dataDir)) before[Path.GetFileName(f)] = File.ReadAllBytes(f);
            // Reading a member of a null string raises a genuine NullReferenceException, with this
            // method in its trace for the test to find. The snapshot has to be taken before it.
            string? missing = null;
            _ = missing!.Length;
        }

        /// <summary>What a run keeps in its data folder, the log and the held lock aside.</summary>
        public static IEnumerable<string> Kept(string dir) =>
            Directory.GetFiles(dir).Where(f => Path.GetFileName(f) is not (GameLauncher.LogFileName or "hoverline.lock"));

        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
        public void ApplyDisplayMode(DisplayMode mode) => inner.ApplyDisplayMode(mode);
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void A_game_that_breaks_mid_run_writes_nothing_after_the_fault_and_its_log_ends_with_the_trace()
    {
        var dir = TempDir("crash-play");
        // The fault comes at frame 30 of the 200 asked for, so the run cannot have ended by
        // itself. By then the save and the preferences must have been written, as checked below.
        var backend = new BreakingBackend(30, dir);
        Directory.CreateDirectory(dir);
        try
        {
            // As the command line meets it: the fault comes out of the launcher and is reported.
            var (code, _, error) = CliRunner.Capture(() =>
            {
                // Only the expected exception is turned into a report; any other kind escapes and
                // fails the test.
                try { return GameLauncher.Run(new PlayOptions { dataDir = dir, frames = 200 }, _ => backend); }
                catch (NullReferenceException e) { return CrashReport.Report(e, "play"); }
            });
            var log = Path.Combine(dir, GameLauncher.LogFileName);
            Assert.True(code == CrashReport.exitCode, error);
            Assert.Equal("hoverline: " + CrashReport.lineStart + log, error.Trim());
            // The save and the preferences the run had written are there, byte for byte as they were.
            Assert.Contains(SaveLoadManager.fileName, backend.before.Keys);
            Assert.Contains(Preferences.FileName, backend.before.Keys);
            foreach (var (name, bytes) in backend.before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, name)));
            // Comparing the names as well catches a file that is new since the fault. Both sides
            // are sorted because neither has an order to rely on.
            Assert.Equal(backend.before.Keys.Order(), BreakingBackend.Kept(dir).Select(f => Path.GetFileName(f)).Order());
            var lines = File.ReadAllLines(log);
            Assert.Equal($"Hoverline starting (version {GameVersion.text})", lines[0]);
            // This is the line an orderly end would leave, so it must be missing after a crash.
            Assert.DoesNotContain("Hoverline stopped", lines);
            Assert.Contains(lines, l => l.StartsWith("System.NullReferenceException", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.TrimStart().StartsWith("at Hoverline.Tests.ReleaseBuildTests.BreakingBackend.EndFrame", StringComparison.Ordinal));
        }
        finally
        {
            Delete(dir);
        }
    }

    [Fact]
    public void The_committed_icon_files_are_the_games_icon_as_drawn_now_in_every_size_the_platforms_ask_for()
    {
        // Each entry pairs a file name with a function that draws its bytes, so a change to the
        // drawing fails here until the files are written again.
        foreach (var (name, bytes) in IconFiles.all)
            Assert.True(bytes().AsSpan().SequenceEqual(File.ReadAllBytes(RepoFile("src/Hoverline/packaging/" + name))),
                $"{name} is not the icon drawn now: run `icons --out src/Hoverline/packaging`");

        // The .ico's directory: every size, each entry a PNG of that size inside the file.
        var ico = IconFiles.Ico();
        // The count sits at byte 4 of a 6 byte header, and 16 byte entries follow, little-endian.
        // Each holds its image's length at byte 8 and its offset at byte 12.
        Assert.Equal(IconFiles.icoSizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < IconFiles.icoSizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]), offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= ico.Length);
            Assert.Equal(IconFiles.icoSizes[i], PngWidth(ico.AsSpan(offset, length)));
            // The width has a single byte in the entry, so a size of 256 is stored as 0, which is
            // what 256 & 0xFF gives.
            Assert.Equal(IconFiles.icoSizes[i] & 0xFF, entry[0]);
        }
        // The .icns: its length in the header, then entries of their own lengths that fill it.
        var icns = IconFiles.Icns();
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // The entries start after the 8 byte header, and each one's length leads to the next.
        int at = 8;
        foreach (var (type, size) in IconFiles.icnsEntries)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its own 8 bytes of type and length, so the PNG begins 8
            // bytes in and is 8 shorter.
            Assert.Equal(size, PngWidth(icns.AsSpan(at + 8, length - 8)));
            at += length;
        }
        // Ending exactly at the file's length shows that no bytes are left over and none are
        // missing.
        Assert.Equal(icns.Length, at);
    }

    /// <summary>
    /// The width is a big-endian number at byte 16, after the 8 byte signature and the first
    /// chunk's length and type. The signature is checked first, so other data fails with a clear
    /// assertion.
    /// </summary>
    static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(IconFiles.LooksLike(".png", png));
        return BinaryPrimitives.ReadInt32BigEndian(png[16..]);
    }

    [Fact]
    public void The_game_finds_its_content_beside_the_executable_or_in_a_macos_bundles_resources()
    {
        var root = TempDir("bundle");
        try
        {
            var macOs = Path.Combine(root, "Hoverline.app", "Contents", "MacOS");
            Directory.CreateDirectory(macOs);
            // Neither there: the folder beside the executable is named, for the error to point at.
            Assert.Equal(Path.Combine(macOs, "content"), Resources.ContentRootFor(macOs + "/"));
            var bundled = Path.Combine(root, "Hoverline.app", "Contents", "Resources", "content");
            Directory.CreateDirectory(bundled);
            // Both sides are made full paths, so the test does not depend on how the found path is
            // spelled.
            Assert.Equal(Path.GetFullPath(bundled), Path.GetFullPath(Resources.ContentRootFor(macOs + "/")));
            // A folder beside the executable wins, as in the Linux and Windows folders.
            Directory.CreateDirectory(Path.Combine(macOs, "content"));
            Assert.Equal(Path.Combine(macOs, "content"), Resources.ContentRootFor(macOs + "/"));
            // Outside a bundle's Contents/MacOS, a Resources folder nearby is not taken.
            var plain = Path.Combine(root, "plain", "MacOS");
            Directory.CreateDirectory(Path.Combine(root, "plain", "Resources", "content"));
            Directory.CreateDirectory(plain);
            // Passed without a trailing slash here and with one above; both forms have to work.
            Assert.Equal(Path.Combine(plain, "content"), Resources.ContentRootFor(plain));
        }
        finally
        {
            Delete(root);
        }
    }

    [Fact]
    public void The_icons_command_replaces_its_own_files_and_nothing_else()
    {
        var dir = TempDir("icons");
        try
        {
            var first = CliRunner.Run("icons", "--out", dir);
            Assert.True(first.code == 0, first.error);
            foreach (var (name, bytes) in IconFiles.all) Assert.Equal(bytes(), File.ReadAllBytes(Path.Combine(dir, name)));
            // A second run over its own output succeeds, because the files there are icons of the
            // expected kind.
            Assert.Equal(0, CliRunner.Run("icons", "--out", dir).code);

            // Plain text under an icon's name stands for a file the player made: the command must
            // refuse with exit code 1 and leave the text as it was.
            File.WriteAllText(Path.Combine(dir, "hoverline.ico"), "my notes");
            var refused = CliRunner.Run("icons", "--out", dir);
            Assert.Equal(1, refused.code);
            Assert.Equal($"hoverline: --out: {Path.Combine(dir, "hoverline.ico")} exists and is not an icon of that kind; not replacing it", refused.error.Trim());
            Assert.Equal("my notes", File.ReadAllText(Path.Combine(dir, "hoverline.ico")));
        }
        finally
        {
            Delete(dir);
        }
    }
}

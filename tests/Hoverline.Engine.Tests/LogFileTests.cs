/*
 * Exercises the log file through the static Log: a test opens it, writes lines, closes it and only
 * then compares what is on disk. Console.Error is shared by the whole process, so the constructor
 * swaps in a StringWriter and Dispose closes the log and puts the old writer back. Each test runs
 * in its own instance, with its own temporary folder. FillingDisk replaces the plain file where
 * writes must fail on demand.
 */
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Tests;

/// <summary>The log file: a disk that stops taking lines never stops the caller, and the file stays small.</summary>
[Collection(ProcessServicesCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-log-").FullName;
    readonly StringWriter stderr = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the writer from before the
    /// swap.
    /// </summary>
    readonly TextWriter oldError = Console.Error;

    public LogFileTests() => Console.SetError(stderr);

    public void Dispose()
    {
        // Closed before the folder goes, since an open file can block the deletion. After a test
        // that closed the log itself this is a second call. A folder that cannot be deleted does
        // not fail the test.
        Log.CloseFile();
        Console.SetError(oldError);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string LogPath => Path.Combine(dir, "hoverline.log");

    /// <summary>A file on a disk that can fill up: every write throws while <see cref="full"/> is set.</summary>
    sealed class FillingDisk(string path) : Stream
    {
        /// <summary>
        /// A buffer size of 1 turns off FileStream's own buffering, so accepted bytes are not held
        /// back here.
        /// </summary>
        readonly FileStream inner = new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        public bool full;
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Thrown before the inner file is touched, so a refused write leaves no part of a line
            // behind.
            if (full) throw new IOException("No space left on device");
            inner.Write(buffer, offset, count);
        }
        public override bool CanRead => false;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void Lines_the_disk_does_not_take_are_dropped_counted_and_told_once()
    {
        FillingDisk? disk = null;
        Assert.Null(Log.OpenFile(LogPath, Log.defaultRotateBytes, p => disk = new FillingDisk(p)));
        Log.Info("before");
        disk!.full = true;
        for (int i = 0; i < 50; i++) Log.Info("lost " + i);
        Log.Notice("a notice still reaches the player");
        // The 50 Info lines and the notice make 51, yet stderr hears of the failure once.
        Assert.Equal(51, Log.droppedLines);
        var told = stderr.ToString().Split('\n').Where(l => l.Contains("log cannot be written", StringComparison.Ordinal)).ToList();
        Assert.Equal(["enginetest: the log cannot be written (No space left on device); its lines are dropped until it can, the game goes on (" + LogPath + ")"], told);
        Assert.Contains("enginetest: a notice still reaches the player", stderr.ToString());

        // Room again: the file says what it lost before going on.
        disk.full = false;
        Log.Info("after");
        Log.CloseFile();
        Assert.Equal(["before", "warning: 51 log lines were dropped: the file did not take them", "after"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void Lines_dropped_at_the_end_are_counted_in_the_file_when_it_closes()
    {
        FillingDisk? disk = null;
        Assert.Null(Log.OpenFile(LogPath, Log.defaultRotateBytes, p => disk = new FillingDisk(p)));
        disk!.full = true;
        Log.Info("lost");
        // Room has to come back before the close, or the line with the count would be refused too.
        disk.full = false;
        Log.CloseFile();
        Assert.Equal(["warning: 1 log lines were dropped: the file did not take them"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void The_log_rotates_keeping_one_older_file()
    {
        File.WriteAllText(LogPath + ".1", "the oldest, replaced\n");
        // Twelve 8-byte lines make 96 bytes and a thirteenth would pass 100, so 40 lines need at
        // least four files, of which the last two remain.
        Assert.Null(Log.OpenFile(LogPath, rotateAtBytes: 100));
        for (int i = 0; i < 40; i++) Log.Info($"line {i:00}");   // 8 bytes each
        Log.CloseFile();
        Assert.Equal(["hoverline.log", "hoverline.log.1"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        var current = File.ReadAllLines(LogPath);
        var older = File.ReadAllLines(LogPath + ".1");
        Assert.True(new FileInfo(LogPath).Length <= 100 && new FileInfo(LogPath + ".1").Length <= 100);
        Assert.Equal("line 39", current[^1]);
        // The slice cuts off "line ". The current file starting one number above the older file's
        // last shows that no line was lost or doubled at the turn.
        Assert.Equal(int.Parse(current[0][5..], System.Globalization.CultureInfo.InvariantCulture) - 1,
            int.Parse(older[^1][5..], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, Log.droppedLines);
    }

    [Fact]
    public void A_log_already_past_the_size_rotates_at_its_first_line_and_a_folder_at_the_older_name_stays()
    {
        File.WriteAllText(LogPath, new string('x', 500) + "\n");
        Assert.Null(Log.OpenFile(LogPath, rotateAtBytes: 100));
        Log.Info("fresh");
        Log.CloseFile();
        Assert.Equal(["fresh"], File.ReadAllLines(LogPath));
        Assert.Equal(501, new FileInfo(LogPath + ".1").Length);

        // Something not ours at the older name: the log grows on rather than replacing it.
        File.Delete(LogPath + ".1");
        Directory.CreateDirectory(LogPath + ".1");
        File.WriteAllText(Path.Combine(LogPath + ".1", "keep"), "mine");
        // The file already holds "fresh" and its newline, 6 bytes, so the next line passes 10 and
        // calls for a rotation that the folder blocks.
        Assert.Null(Log.OpenFile(LogPath, rotateAtBytes: 10));
        Log.Info("one more line");
        Log.Info("and another");
        Log.CloseFile();
        Assert.Equal(["fresh", "one more line", "and another"], File.ReadAllLines(LogPath));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(LogPath + ".1", "keep")));
    }

    [Theory]
    [InlineData("key '\u0000W'", "key '\\u0000W'")]
    [InlineData("esc \u001b[2J", "esc \\u001b[2J")]
    [InlineData("rtl \u202Eevil", "rtl \\u202eevil")]
    [InlineData("tab\tand \"quotes\" stay", "tab\tand \"quotes\" stay")]
    [InlineData("Ünïcode ✓", "Ünïcode ✓")]
    public void Control_characters_never_reach_the_file_or_the_terminal_raw(string message, string written)
    {
        Assert.Null(Log.OpenFile(LogPath));
        using var capture = Log.StartCapture();
        Log.Notice(message);
        Log.CloseFile();
        Assert.Equal([written], File.ReadAllLines(LogPath));
        Assert.Equal([written], capture.Lines);
        Assert.Contains("enginetest: " + written, stderr.ToString());
    }
    [Fact]
    public void Runs_side_by_side_each_log_to_the_file_they_opened()
    {
        using var turns = new Barrier(2);
        string[] paths = [Path.Combine(dir, "a.log"), Path.Combine(dir, "b.log")];
        var problems = new string?[2];
        // Each thread is a flow of its own, as a command run by a test beside another one is.
        var runs = paths.Select((path, n) => new Thread(() =>
        {
            // Kept for the test thread to assert on, because an exception escaping a bare thread
            // would end the process.
            problems[n] = Log.OpenFile(path);
            for (int i = 0; i < 20; i++)
            {
                // Both threads meet before each line, so both files are open before the first one
                // and the writes overlap. The meeting after the loop keeps either from closing
                // while the other still writes.
                turns.SignalAndWait();
                Log.Info($"run {n} line {i}");
            }
            turns.SignalAndWait();
            Log.CloseFile();
        })).ToArray();
        // Both are started before either is joined: the first waits at the barrier for the second,
        // so joining it sooner would hang.
        foreach (var t in runs) t.Start();
        foreach (var t in runs) t.Join();
        Assert.All(problems, Assert.Null);
        for (int n = 0; n < 2; n++)
            Assert.Equal(Enumerable.Range(0, 20).Select(i => $"run {n} line {i}"), File.ReadAllLines(paths[n]));
    }
}

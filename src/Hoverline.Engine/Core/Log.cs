using System.Text;
using Hoverline.Engine.Services;

namespace Hoverline.Engine.Core;

/// <summary>
/// The developer log: single plain-text lines to a file in the data folder, to stderr when verbose,
/// and to any capture a test opens. Safe to call from worker threads. Writing it never stops the
/// game: a line the file does not take (a full disk, an I/O error) is dropped and counted, and the
/// player is told once on stderr. The file is kept small by rotation: past a size it becomes
/// "&lt;name&gt;.1" (replacing the older one) and a new file is started.
/// </summary>
public static class Log
{
    /// <summary>Size past which the log file is rotated.</summary>
    public const long defaultRotateBytes = 1 << 20;

    /// <summary>Added to the log file's name for the one older file kept.</summary>
    public const string rotatedSuffix = ".1";

    static readonly object gate = new();

    /// <summary>One open log file and what its writing has met.</summary>
    sealed class Sink
    {
        public Stream? file;
        public string? filePath;
        public Func<string, Stream> opener = SafeFile.OpenAppend;
        public long fileBytes, rotateBytes = defaultRotateBytes, dropped, droppedUnreported;
        public bool droppedTold, rotationFailed;
    }

    // The file belongs to the flow that opened it and the work it starts, so runs side by side in one
    // process (tests of the command line) each log to their own file, and code beside them that opened
    // none writes to none. Used under the gate only.
    static readonly AsyncLocal<Sink?> flowSink = new();
    static Sink sink => flowSink.Value ??= new Sink();

    static Stream? file { get => sink.file; set => sink.file = value; }
    static string? filePath { get => sink.filePath; set => sink.filePath = value; }
    static Func<string, Stream> opener { get => sink.opener; set => sink.opener = value; }
    static long fileBytes { get => sink.fileBytes; set => sink.fileBytes = value; }
    static long rotateBytes { get => sink.rotateBytes; set => sink.rotateBytes = value; }
    static long dropped { get => sink.dropped; set => sink.dropped = value; }
    static long droppedUnreported { get => sink.droppedUnreported; set => sink.droppedUnreported = value; }
    static bool droppedTold { get => sink.droppedTold; set => sink.droppedTold = value; }
    static bool rotationFailed { get => sink.rotationFailed; set => sink.rotationFailed = value; }
    static readonly List<List<string>> captures = new();

    /// <summary>Echo every line to stderr (the <c>--verbose</c> switch).</summary>
    public static bool verbose { get => verboseFlow.Value; set => verboseFlow.Value = value; }

    // Per flow of control, so one command's switch does not echo the lines of another run beside it.
    static readonly AsyncLocal<bool> verboseFlow = new();

    /// <summary>The file the log is written to, or null when none is open.</summary>
    public static string? openPath { get { lock (gate) return filePath; } }

    /// <summary>Lines the file did not take since it was opened.</summary>
    public static long droppedLines { get { lock (gate) return dropped; } }

    /// <summary>
    /// Starts writing to the given file (appending); replaces any earlier file of this flow. A link, FIFO or
    /// anything else but a regular file there is refused, so the log cannot be sent elsewhere.
    /// </summary>
    /// <returns>Null when the file is open, else why it is not (the log then goes to captures and stderr only).</returns>
    public static string? OpenFile(string path, long rotateAtBytes = defaultRotateBytes) => OpenFile(path, rotateAtBytes, SafeFile.OpenAppend);

    /// <summary>As <see cref="OpenFile(string, long)"/>, with the file opened by <paramref name="open"/> (tests inject failing files).</summary>
    internal static string? OpenFile(string path, long rotateAtBytes, Func<string, Stream> open)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rotateAtBytes, 1);
        lock (gate)
        {
            // Only this flow's earlier file closes: another run's stays open beside it.
            if (flowSink.Value != null) CloseLocked();
            flowSink.Value = new Sink();
            dropped = droppedUnreported = 0;
            droppedTold = rotationFailed = false;
            rotateBytes = rotateAtBytes;
            opener = open;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = open(path);
                filePath = path;
                fileBytes = file.CanSeek ? file.Length : 0;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            // What was lost is said in the file itself when it takes lines again.
            if (file != null && droppedUnreported > 0) WriteLocked(DroppedLine(droppedUnreported), counted: false);
            CloseLocked();
        }
    }

    static void CloseLocked()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
        filePath = null;
    }

    /// <summary>Writes one line; line breaks inside the message are flattened so a line stays a line.</summary>
    public static void Info(string message)
    {
        if (message.Contains('\n') || message.Contains('\r'))
            message = message.Replace("\r", " ", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
        // Text from files (a NUL, an escape sequence) is never written raw to the file or the terminal.
        message = Printable(message);
        lock (gate)
        {
            var mine = flowCaptures.Value;
            foreach (var c in captures)
                if (mine != null && mine.Contains(c)) c.Add(message);
            if (file != null)
            {
                if (droppedUnreported > 0 && WriteLocked(DroppedLine(droppedUnreported), counted: false)) droppedUnreported = 0;
                WriteLocked(message, counted: true);
            }
            if (verbose) Console.Error.WriteLine(message);
        }
    }

    static string DroppedLine(long n) => $"warning: {n} log lines were dropped: the file did not take them";

    /// <summary>Appends the line, rotating first when it would pass the size; false when it was dropped.</summary>
    static bool WriteLocked(string message, bool counted)
    {
        var bytes = Encoding.UTF8.GetBytes(message + "\n");
        if (fileBytes > 0 && fileBytes + bytes.Length > rotateBytes && !rotationFailed) Rotate();
        if (file == null) return Drop("the file could not be opened again after rotating it", counted);
        try
        {
            file.Write(bytes);
            fileBytes += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            return Drop(e.Message, counted);
        }
    }

    static bool Drop(string reason, bool counted)
    {
        if (counted)
        {
            dropped++;
            droppedUnreported++;
        }
        if (!droppedTold)
        {
            droppedTold = true;
            Console.Error.WriteLine($"hoverline: the log cannot be written ({reason.ReplaceLineEndings(" ")}); its lines are dropped until it can, the game goes on ({filePath})");
        }
        return false;
    }

    /// <summary>The file becomes "&lt;name&gt;.1" and a new one starts; where that cannot be done the file grows on.</summary>
    static void Rotate()
    {
        var path = filePath!;
        var older = path + rotatedSuffix;
        // Only a file of ours is replaced: a link, folder or FIFO at the older name stays as it is.
        if (SafeFile.KindOf(older) is not (FileKind.Missing or FileKind.Regular)) { rotationFailed = true; return; }
        try { file!.Dispose(); }
        catch (IOException) { }
        file = null;
        try { File.Move(path, older, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { rotationFailed = true; }
        try
        {
            file = opener(path);
            fileBytes = file.CanSeek ? file.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
        }
    }

    static string Printable(string s)
    {
        foreach (var c in s)
            if (Unprintable(c)) return Escape(s);
        return s;
    }

    // Control characters, and the bidirectional controls that reorder what a terminal shows; tabs stay.
    static bool Unprintable(char c) =>
        c < ' ' && c != '\t' || c == '\u007f' || c is >= '\u0080' and < '\u00a0' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069';

    static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length + 16);
        foreach (var c in s)
        {
            if (Unprintable(c))
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    public static void Warning(string message) => Info("warning: " + message);

    /// <summary>A line the player must see even without <c>--verbose</c>: to the log and always to stderr.</summary>
    public static void Notice(string message)
    {
        Info(message);
        if (!verbose)
            lock (gate) Console.Error.WriteLine("hoverline: " + Printable(message.ReplaceLineEndings(" ")));
    }
    public static void Error(string message) => Info("error: " + message);

    // Tests run side by side: a capture takes the lines of the flow that opened it and of the tasks
    // and worker jobs it started (the game's executor runs jobs in their caller's flow); a test's
    // pool thread logging outside any capture must not reach the captures of the others.
    static readonly AsyncLocal<List<string>[]?> flowCaptures = new();

    /// <summary>Collects the lines this flow and the work it starts write until the returned scope is disposed.</summary>
    public static Capture StartCapture()
    {
        var list = new List<string>();
        lock (gate) captures.Add(list);
        flowCaptures.Value = [.. flowCaptures.Value ?? [], list];
        return new Capture(list);
    }

    public sealed class Capture : IDisposable
    {
        readonly List<string> lines;
        internal Capture(List<string> lines) => this.lines = lines;

        public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }

        public void Dispose() { lock (gate) captures.Remove(lines); }
    }
}

using Hoverline.Engine.Services;

namespace Hoverline.Engine.Core;

/// <summary>
/// The developer log: single plain-text lines to a file in the data folder, to stderr when verbose,
/// and to any capture a test opens. Safe to call from worker threads.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly List<List<string>> captures = new();

    /// <summary>Echo every line to stderr (the <c>--verbose</c> switch).</summary>
    public static bool verbose { get => verboseFlow.Value; set => verboseFlow.Value = value; }

    // Per flow of control, so one command's switch does not echo the lines of another run beside it.
    static readonly AsyncLocal<bool> verboseFlow = new();

    /// <summary>
    /// Starts writing to the given file (appending); replaces any earlier file. A link, FIFO or
    /// anything else but a regular file there is refused, so the log cannot be sent elsewhere.
    /// </summary>
    /// <returns>Null when the file is open, else why it is not (the log then goes to captures and stderr only).</returns>
    public static string? OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(SafeFile.OpenAppend(path)) { AutoFlush = true };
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
        lock (gate) { file?.Dispose(); file = null; }
    }

    /// <summary>Writes one line; line breaks inside the message are flattened so a line stays a line.</summary>
    public static void Info(string message)
    {
        if (message.Contains('\n') || message.Contains('\r'))
            message = message.Replace("\r", " ", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
        lock (gate)
        {
            var mine = flowCaptures.Value;
            foreach (var c in captures)
                if (mine != null && mine.Contains(c)) c.Add(message);
            file?.WriteLine(message);
            if (verbose) Console.Error.WriteLine(message);
        }
    }

    public static void Warning(string message) => Info("warning: " + message);

    /// <summary>A line the player must see even without <c>--verbose</c>: to the log and always to stderr.</summary>
    public static void Notice(string message)
    {
        Info(message);
        if (!verbose)
            lock (gate) Console.Error.WriteLine("hoverline: " + message.ReplaceLineEndings(" "));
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

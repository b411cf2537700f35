using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.data;

namespace Hoverline.cli;

/// <summary>
/// What a fault of the program itself leaves behind: its full trace in the log, one line on stderr
/// naming where, and a distinct exit code. Nothing else is written after it: a run that stopped
/// this way does not save the progress or the preferences on its way out.
/// </summary>
public static class CrashReport
{
    /// <summary>The exit code of a run stopped by an internal error (EX_SOFTWARE).</summary>
    public const int exitCode = 70;

    /// <summary>The line the player sees, before the log's path.</summary>
    public const string lineStart = "the game stopped on an internal error; details in ";

    /// <summary>
    /// Whether <paramref name="e"/> is a fault in the game's code rather than something the player,
    /// a file or the content can cause (those end as one line that names the problem).
    /// </summary>
    public static bool IsInternalFault(Exception e) => e switch
    {
        AggregateException a => a.InnerExceptions.Any(IsInternalFault),
        NullReferenceException or IndexOutOfRangeException or KeyNotFoundException or InvalidCastException
            or ArithmeticException or NotImplementedException or StackOverflowException or AccessViolationException => true,
        // A guard of the runtime's that the game tripped; the game's own refusals carry no parameter.
        ArgumentException a => a.ParamName != null,
        _ => false,
    };

    /// <summary>
    /// Writes the trace to the log (the open one, else hoverline.log in the data folder, else in the
    /// temporary folder), says where on stderr and returns the exit code.
    /// </summary>
    public static int Report(Exception e, string? args = null)
    {
        var lines = new List<string>
        {
            FormattableString.Invariant($"Hoverline {GameVersion.text} stopped on an internal error at {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC ({Environment.OSVersion}, .NET {Environment.Version})"),
        };
        if (args != null) lines.Add("command line: " + args);
        lines.AddRange(e.ToString().ReplaceLineEndings("\n").Split('\n'));
        // The run's own log when it has one, so the trace follows what led up to it.
        var path = Log.openPath;
        if (path == null)
            foreach (var candidate in Candidates())
                if (Log.OpenFile(candidate) == null)
                {
                    path = candidate;
                    break;
                }
        if (path == null)
        {
            Console.Error.WriteLine("hoverline: the game stopped on an internal error; no log could be written, so the details follow");
            foreach (var l in lines) Console.Error.WriteLine(l);
            return exitCode;
        }
        foreach (var l in lines) Log.Info(l);
        Log.CloseFile();
        Console.Error.WriteLine("hoverline: " + lineStart + Path.GetFullPath(path));
        return exitCode;
    }

    /// <summary>
    /// Reports a fault that reached no handler (a thread of its own, a finaliser). It comes outside
    /// the command's flow, which knows the data folder, so the folder is read from the arguments again.
    /// </summary>
    public static int ReportUnhandled(Exception e, string[] args)
    {
        if (DataDirIn(args) is { } dir)
        {
            try { DataFolder.Override(dir); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { }
        }
        return Report(e, string.Join(' ', args));
    }

    /// <summary>The value of the last --data-dir in a command line, in any of the forms the parser takes.</summary>
    public static string? DataDirIn(IReadOnlyList<string> args)
    {
        string? dir = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) dir = args[++i];
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal) || args[i].StartsWith("--data-dir:", StringComparison.Ordinal)) dir = args[i]["--data-dir=".Length..];
        }
        return string.IsNullOrWhiteSpace(dir) ? null : dir;
    }

    static IEnumerable<string> Candidates()
    {
        string? data = null;
        try { data = DataFolder.Combine(GameLauncher.LogFileName); }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException) { }
        if (data != null) yield return data;
        yield return Path.Combine(Path.GetTempPath(), GameLauncher.LogFileName);
    }
}

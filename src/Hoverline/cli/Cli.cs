using System.CommandLine;
using System.Reflection;
using System.Text.RegularExpressions;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.work;

namespace Hoverline.cli;

/// <summary>Builds the command line: <c>play</c> (also the default) and every <see cref="ICliCommand"/>.</summary>
public static class Cli
{
    /// <summary>What the commands that gather sub-commands are for, by name.</summary>
    static readonly Dictionary<string, string> parents = new(StringComparer.Ordinal)
    {
        ["preview"] = "Pictures of the terrain tools",
    };

    public static RootCommand BuildRoot()
    {
        var root = new RootCommand("Hoverline: hover-bike racing over endless generated planets.");
        // The game's own version, whichever program hosts the command line (a test runner too).
        foreach (var v in root.Options.OfType<VersionOption>()) v.Action = new PrintVersion();
        var play = new PlayCommand();
        play.AddTo(root);
        root.Subcommands.Add(play.Build());
        var types = typeof(Cli).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.IsInterface && t != typeof(PlayCommand) && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.Name, StringComparer.Ordinal);
        foreach (var t in types)
        {
            if (typeof(ICliCommand).IsAssignableFrom(t)) root.Subcommands.Add(((ICliCommand)Activator.CreateInstance(t)!).Build());
            else if (typeof(ICliSubcommands).IsAssignableFrom(t))
            {
                // One parent for all the files that fill it: a command's help and options follow its first parent.
                var c = (ICliSubcommands)Activator.CreateInstance(t)!;
                var under = root.Subcommands.FirstOrDefault(s => s.Name == c.parent);
                if (under == null) root.Subcommands.Add(under = new Command(c.parent, parents[c.parent]));
                foreach (var command in c.Build()) under.Subcommands.Add(command);
            }
        }
        return root;
    }

    sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            Console.WriteLine(Hoverline.data.GameVersion.text);
            return 0;
        }
    }

    /// <summary>
    /// Parses and runs a command line. Parse errors and anything a command throws end as one
    /// "hoverline: …" line and a non-zero exit; the stack trace only with --verbose.
    /// </summary>
    public static int Run(string[] args)
    {
        // An argument starting with @ is a value like any other, never a file to read options from.
        var parse = BuildRoot().Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parse.Errors.Count > 0) return Fail(ParseErrorWords(parse.Errors[0].Message));
        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (CrashReport.IsInternalFault(e))
        {
            return CrashReport.Report(e, string.Join(' ', args));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(ExceptionWords(e));
            if (args.Contains("--verbose")) Console.Error.WriteLine(e.ToString());
            return 1;
        }
    }

    /// <summary>
    /// What stopped a command, in one line: a file's trouble in the game's words, a content or
    /// game error as it was raised, and a fault of the program itself said to be one.
    /// </summary>
    public static string ExceptionWords(Exception e) => e switch
    {
        IOException or UnauthorizedAccessException => FileErrorWords(e),
        // A guard of the runtime's: its sentence, without the parameter and value it appends.
        ArgumentException a when a.ParamName != null => $"stopped by a fault in the game: {Lower(a.Message.Split(" (Parameter '")[0].TrimEnd('.'))} (--verbose shows where)",
        NullReferenceException or IndexOutOfRangeException or KeyNotFoundException or DivideByZeroException
            => $"stopped by a fault in the game ({e.GetType().Name}); --verbose shows where",
        _ => e.Message,
    };

    static readonly (Regex pattern, Func<Match, string> words)[] parseErrors =
    [
        (new(@"^Cannot parse argument '(.*)' for option '(.*)' as expected type '(.*)'\.$", RegexOptions.Singleline),
            m => $"{m.Groups[2].Value} expects {TypeWords(m.Groups[3].Value)}, not '{TextEscape.ControlChars(m.Groups[1].Value)}'"),
        (new(@"^Cannot parse argument '(.*)' for command '(.*)' as expected type '(.*)'\.$", RegexOptions.Singleline),
            m => $"{m.Groups[2].Value} expects {TypeWords(m.Groups[3].Value)}, not '{TextEscape.ControlChars(m.Groups[1].Value)}'"),
        (new(@"^Option '(.*)' is required\.$"), m => $"{m.Groups[1].Value} is required (--help lists the options)"),
        (new(@"^Required argument missing for option: '(.*)'\.$"), m => $"{m.Groups[1].Value} needs a value"),
        (new(@"^Required argument missing for command: '(.*)'\.$"), m => $"{m.Groups[1].Value} needs a value"),
        (new(@"^(?:Option|Command|Argument) '(.*)' expects a single argument but (\d+) were provided\.$"), m => $"{m.Groups[1].Value} takes one value, not {m.Groups[2].Value}"),
        (new(@"^Unrecognized command or argument '(.*)'\.$", RegexOptions.Singleline),
            m => $"unknown command, option or value '{TextEscape.ControlChars(m.Groups[1].Value)}' (--help lists them)"),
        (new(@"^Required command was not provided\.$"), _ => "a command is needed here (--help lists them)"),
    ];

    /// <summary>A parse error of the command-line library in the game's words.</summary>
    public static string ParseErrorWords(string message)
    {
        foreach (var (pattern, words) in parseErrors)
            if (pattern.Match(message) is { Success: true } m) return words(m);
        return TextEscape.ControlChars(message);
    }

    static string TypeWords(string type) => type switch
    {
        _ when type.Contains("Int32", StringComparison.Ordinal) => "a whole number",
        _ when type.Contains("Double", StringComparison.Ordinal) || type.Contains("Single", StringComparison.Ordinal) => "a number",
        _ when type.Contains("Boolean", StringComparison.Ordinal) => "true or false",
        _ => "another kind of value",
    };

    /// <summary>A file that could not be read or written, in the game's words: the path and what the system said.</summary>
    public static string FileErrorWords(Exception e)
    {
        var (path, words) = SystemWords(e);
        return path != null ? $"cannot use {path}: {words}" : "cannot use a file: " + words;
    }

    static readonly (Regex pattern, string words)[] runtimeFileErrors =
    [
        (new("^Access to the path '(.*)' is denied\\.$", RegexOptions.Singleline), "permission denied"),
        (new("^Could not find file '(.*)'\\.$", RegexOptions.Singleline), "no such file, and none can be made there"),
        (new("^Could not find a part of the path '(.*)'\\.$", RegexOptions.Singleline), "a folder on the way is missing or is a file"),
        (new("^The file '(.*)' already exists\\.$", RegexOptions.Singleline), "it is a file, where a folder is needed"),
    ];

    /// <summary>What the system said about a file, without the runtime's wrapping of it, and the path when it names one.</summary>
    static (string? path, string words) SystemWords(Exception e)
    {
        foreach (var (pattern, words) in runtimeFileErrors)
            if (pattern.Match(e.Message) is { Success: true } known) return (known.Groups[1].Value, words);
        if (e is UnauthorizedAccessException) return (null, "permission denied");
        // The runtime puts the path after the system's words: "No space left on device : '/x/y.png'".
        if (Regex.Match(e.Message, "^(.*) : '(.*)'$", RegexOptions.Singleline) is { Success: true } m) return (m.Groups[2].Value, Lower(m.Groups[1].Value));
        return (null, Lower(e.Message));
    }

    static string Lower(string s) => s.Length > 1 && char.IsUpper(s[0]) && !char.IsUpper(s[1]) ? char.ToLowerInvariant(s[0]) + s[1..] : s;

    /// <summary>
    /// Why <paramref name="path"/>, given with <paramref name="option"/>, cannot take a file the
    /// command writes, or null: only a regular file (links followed) or a new name will do, so a
    /// FIFO, device or folder there is refused before any work is done.
    /// </summary>
    public static string? OutputProblem(string? path, string option)
    {
        if (path == null) return null;
        if (string.IsNullOrWhiteSpace(path)) return $"{option} must name a file, not an empty or blank name";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: '{TextEscape.ControlChars(path)}' is not a usable file name";
        }
        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar)) return $"{option}: {path} names a folder, not a file";
        // The nearest folder on the way that is there must be a folder: the rest is made when writing.
        for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
        {
            var kind = SafeFile.TargetKindOf(up);
            if (kind == FileKind.Missing) continue;
            if (kind != FileKind.Directory) return $"{option}: {up} is {(kind == FileKind.Regular ? "a file" : SafeFile.Describe(kind))}, not a folder to write into";
            break;
        }
        return SafeFile.TargetKindOf(full) switch
        {
            FileKind.Missing when SafeFile.KindOf(full) == FileKind.SymbolicLink => $"{option}: {path} is a symbolic link to nothing",
            FileKind.Missing or FileKind.Regular => null,
            FileKind.Directory => $"{option}: {path} is a folder, not a file",
            FileKind.SymbolicLink => $"{option}: {path} is a symbolic link that loops",
            var k => $"{option}: {path} is {SafeFile.Describe(k)}",
        };
    }

    /// <summary>
    /// Why <paramref name="dir"/>, given with <paramref name="option"/>, cannot be the folder a command
    /// writes its files into, or null: an existing folder, or a new one whose parent is there.
    /// </summary>
    public static string? OutputFolderProblem(string? dir, string option = "--out")
    {
        if (string.IsNullOrWhiteSpace(dir)) return $"{option} must name a folder";
        var full = Path.GetFullPath(dir);
        switch (SafeFile.TargetKindOf(full))
        {
            case FileKind.Missing when SafeFile.KindOf(full) == FileKind.SymbolicLink: return $"{option}: {dir} is a symbolic link to nothing";
            case FileKind.Missing or FileKind.Directory: break;
            case FileKind.Regular: return $"{option}: {dir} is a file, not a folder";
            case FileKind.SymbolicLink: return $"{option}: {dir} is a symbolic link that loops";
            case var k: return $"{option}: {dir} is {SafeFile.Describe(k)}".Replace("not a file", "not a folder", StringComparison.Ordinal);
        }
        var parent = Path.GetDirectoryName(full);
        return !Directory.Exists(full) && (parent == null || !Directory.Exists(parent)) ? $"{option}: folder {parent} does not exist" : null;
    }

    /// <summary>The levels that exist, for help texts.</summary>
    public static readonly string levelRange = "1 to " + LevelGenerator.highestLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static readonly string levelHelp = "Level number, " + levelRange;

    /// <summary>The level an option names, or the one-line reason it cannot be played.</summary>
    public static string? LevelProblem(int level, string option = "--level") =>
        LevelGenerator.LevelProblem(level) is { } problem ? $"{problem} ({option})" : null;

    /// <summary>
    /// Points the data folder at <paramref name="dir"/> (or the default) and says why it cannot be
    /// used, or null. A folder that is written to is created when missing and must take a new file.
    /// </summary>
    public static string? DataDirProblem(string? dir, bool write)
    {
        if (dir != null && string.IsNullOrWhiteSpace(dir)) return "--data-dir must name a folder, not an empty or blank name";
        string where = dir != null ? "--data-dir " + dir : "data folder";
        string path;
        try
        {
            DataFolder.Override(dir);
            path = DataFolder.location;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"the data folder is not a usable path ({where})";
        }
        if (dir == null) where = "data folder " + path;
        var self = SafeFile.KindOf(path);
        var kind = SafeFile.TargetKindOf(path);
        if (self == FileKind.SymbolicLink && kind == FileKind.Missing) return $"the data folder is a symbolic link to nothing ({where})";
        switch (kind)
        {
            case FileKind.Regular: return $"the data folder is a file, not a folder ({where})";
            case FileKind.SymbolicLink: return $"the data folder is a symbolic link that loops ({where})";
            case FileKind.Fifo: return $"the data folder is a FIFO, not a folder ({where})";
            case FileKind.Device: return $"the data folder is a device, not a folder ({where})";
            case FileKind.Socket: return $"the data folder is a socket, not a folder ({where})";
            case FileKind.Other: return $"the data folder is not a folder ({where})";
        }
        if (!write) return null;
        try
        {
            Directory.CreateDirectory(path);
            // A throw-away file proves the folder takes new files; it is gone when closed.
            using var probe = new FileStream(Path.Combine(path, ".write-test-" + Guid.NewGuid().ToString("N")), FileMode.CreateNew,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder cannot be written: {SystemWords(e).words} ({where})";
        }
        return null;
    }

    /// <summary>Prints a message to stderr and returns the failing exit code.</summary>
    public static int Fail(string message)
    {
        Console.Error.WriteLine(GameIdentity.value.logPrefix + message.ReplaceLineEndings(" "));
        return 1;
    }
}

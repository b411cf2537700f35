using System.CommandLine;
using System.Reflection;
using Hoverline.Engine.Services;
using Hoverline.game;

namespace Hoverline.cli;

/// <summary>Builds the command line: <c>play</c> (also the default) and every <see cref="ICliCommand"/>.</summary>
public static class Cli
{
    public static RootCommand BuildRoot()
    {
        var root = new RootCommand("Hoverline: hover-bike racing over endless generated planets.");
        var play = new PlayCommand();
        play.AddTo(root);
        root.Subcommands.Add(play.Build());
        var commands = typeof(Cli).Assembly.GetTypes()
            .Where(t => typeof(ICliCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t != typeof(PlayCommand)
                        && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.Name, StringComparer.Ordinal);
        foreach (var t in commands)
        {
            var c = (ICliCommand)Activator.CreateInstance(t)!;
            var command = c.Build();
            // Several files may contribute sub-commands to one parent ("preview noise", "preview map").
            var existing = root.Subcommands.FirstOrDefault(s => s.Name == command.Name);
            if (existing != null)
            {
                foreach (var sub in command.Subcommands) existing.Subcommands.Add(sub);
                foreach (var opt in command.Options) if (!existing.Options.Any(o => o.Name == opt.Name)) existing.Options.Add(opt);
            }
            else root.Subcommands.Add(command);
        }
        return root;
    }

    /// <summary>
    /// Parses and runs a command line. Parse errors and anything a command throws end as one
    /// "hoverline: …" line and a non-zero exit; the stack trace only with --verbose.
    /// </summary>
    public static int Run(string[] args)
    {
        var parse = BuildRoot().Parse(args);
        if (parse.Errors.Count > 0) return Fail(parse.Errors[0].Message);
        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.Message);
            if (args.Contains("--verbose")) Console.Error.WriteLine(e.ToString());
            return 1;
        }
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
        if (File.Exists(path)) return $"the data folder is a file, not a folder ({where})";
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
            return $"the data folder cannot be written: {e.Message} ({where})";
        }
        return null;
    }

    /// <summary>Prints a message to stderr and returns the failing exit code.</summary>
    public static int Fail(string message)
    {
        Console.Error.WriteLine("hoverline: " + message.ReplaceLineEndings(" "));
        return 1;
    }
}

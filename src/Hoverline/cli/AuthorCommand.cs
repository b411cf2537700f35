using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.game;

namespace Hoverline.cli;

/// <summary>
/// <c>author --level N --out FILE</c>: times a level for its author medal, a headless race of the
/// expert autopilot on the stock bike in a data folder of its own, and writes what it did (the
/// time and its ghost) as an author record. The game runs it as a child process, so the race never
/// shares the menu's process.
/// </summary>
public sealed class AuthorCommand : ICliCommand
{
    public const string name = "author";

    readonly Option<int> level = new("--level") { Description = Cli.levelHelp, Required = true };
    readonly Option<string> output = new("--out") { Description = "Write the author record (time and ghost) to FILE", Required = true };
    readonly Option<bool> verbose = new("--verbose") { Description = "Echo the developer log to stderr" };
    readonly Option<string?> workDir = new("--work-dir") { Description = "Race in this new folder (made here, removed after) instead of a fresh temporary one" };

    public Command Build()
    {
        var c = new Command(name, "Time a level for its author medal: the expert autopilot's headless race on the stock bike, written with its ghost; prints one JSON line");
        c.Options.Add(level);
        c.Options.Add(output);
        c.Options.Add(verbose);
        c.Options.Add(workDir);
        c.SetAction(Run);
        return c;
    }

    int Run(ParseResult r)
    {
        int L = r.GetValue(level);
        if (Cli.LevelProblem(L) is { } bad) return Cli.Fail(bad);
        var outPath = r.GetValue(output)!;
        if (Cli.OutputProblem(outPath, "--out") is { } badOut) return Cli.Fail(badOut);
        outPath = Path.GetFullPath(outPath);
        var clock = Stopwatch.StartNew();
        DirectoryInfo folder;
        if (r.GetValue(workDir) is { } work)
        {
            // Made here, so nothing of the player's is ever removed with it.
            if (string.IsNullOrWhiteSpace(work) || SafeFile.KindOf(Path.GetFullPath(work)) != FileKind.Missing) return Cli.Fail($"--work-dir must name a new folder, not '{work}'");
            folder = Directory.CreateDirectory(Path.GetFullPath(work));
        }
        else folder = Directory.CreateTempSubdirectory("hoverline-author-");
        try
        {
            var opts = new PlayOptions
            {
                level = L, autopilot = true, headless = true, dataDir = folder.FullName, verbose = r.GetValue(verbose), keepGhost = true,
            };
            // The race's own run line is a measurement of the race, not this command's answer.
            var stdout = Console.Out;
            int code;
            Console.SetOut(TextWriter.Null);
            try { code = GameLauncher.Run(opts); }
            finally { Console.SetOut(stdout); }
            if (code != 0) return code;
            var record = new AuthorRecord { level = L };
            var ghostFile = Path.Combine(folder.FullName, GhostStore.folderName, L.ToString(CultureInfo.InvariantCulture) + ".ghost");
            if (SafeFile.TryRead(ghostFile, GhostRecording.MaxFileBytes + 1, out var bytes, out _) == SafeFile.Outcome.Read
                && GhostRecording.TryDecode(bytes, L, out var ghost, out _) == GhostRecording.Outcome.Loaded)
            {
                record.ghost = ghost;
                record.time = ghost!.finishTime;
            }
            try { DataFolder.WriteAtomically(outPath, record.Encode()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Cli.Fail($"cannot write {outPath}: {e.Message}");
            }
            var line = new JsonObject
            {
                ["level"] = L,
                ["won"] = record.time != null,
                ["authorTime"] = record.time is float t ? MathF.Round(t, 3) : null,
                ["ms"] = Math.Round(clock.Elapsed.TotalMilliseconds),
            };
            Console.WriteLine(line.ToJsonString());
            return 0;
        }
        finally
        {
            Log.CloseFile();
            try { folder.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("author run folder left behind: " + e.Message); }
        }
    }
}

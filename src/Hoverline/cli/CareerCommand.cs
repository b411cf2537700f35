/*
 * Runs a whole career through the game itself and reports how it went. Run first refuses bad
 * arguments, with SavedCareer vetting a save to continue from, then settles on a data folder and
 * copies that save into it. A Career object travels inside the PlayOptions to GameLauncher.Run,
 * which returns once the run is over; the same object then supplies the summary and the chart. A
 * temporary data folder is removed however the run ends.
 */
using System.CommandLine;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.game;
using Hoverline.tools;

namespace Hoverline.cli;

/// <summary><c>career</c>: a fresh save played from level 1 by the autopilot at a skill, headless, in one process.</summary>
public sealed class CareerCommand : ICliCommand
{
    public Command Build()
    {
        var skill = new Option<string>("--skill") { Description = "How well the autopilot rides: novice, club or expert", Required = true };
        var levels = new Option<int>("--levels") { Description = "The last level to beat, from level 1 or from the level after --from-save's (" + Cli.levelRange + ")", Required = true };
        var seed = new Option<int?>("--seed") { Description = "Seed of the rider's timing jitter (default 1)" };
        var tries = new Option<int?>("--tries") { Description = "Races at one level before the career is stuck there (default 6)" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Play the career in DIR, which must hold no save yet (default: a temporary folder, removed after)" };
        var fromSave = new Option<string?>("--from-save") { Description = "Take the career up from the save FILE (a career's " + SaveLoadManager.fileName + "): its coins, diamonds and upgrades, on from the level after its last unlocked one" };
        var json = new Option<bool>("--json") { Description = "One JSON object per race and one for the summary" };
        var png = new Option<string?>("--png") { Description = "Write a chart: levels reached against races played, and upgrades bought" };
        var c = new Command("career", "Play a career from a fresh save like a player: race the newest level, retry a lost one, repair with diamonds, buy the cheapest upgrade step first, never watch an ad; one line per race and a summary");
        foreach (var o in new Option[] { skill, levels, seed, tries, dataDir, fromSave, json, png }) c.Options.Add(o);
        // Seed and tries are nullable, so an absent option becomes 1 or 6 here, while a typed 0
        // for tries still reaches the range check and is refused.
        c.SetAction(r => Run(r.GetValue(skill)!, r.GetValue(levels), r.GetValue(seed) ?? 1, r.GetValue(tries) ?? 6, r.GetValue(dataDir), r.GetValue(fromSave), r.GetValue(json), r.GetValue(png)));
        return c;
    }

    static int Run(string skillName, int levels, int seed, int tries, string? dataDir, string? fromSave, bool json, string? png)
    {
        // The refusals from here on return before a temporary folder exists, so they leave none to
        // clean up.
        if (AutopilotSkill.Named(skillName) is not { } skill) return Cli.Fail($"--skill takes novice, club or expert, not '{skillName}'");
        if (Cli.LevelProblem(levels, "--levels") is { } badLevels) return Cli.Fail(badLevels);
        if (tries is < 1 or > 1000) return Cli.Fail($"--tries must be 1 to 1000, not {tries}");
        if (Cli.OutputProblem(png, "--png") is { } badPng) return Cli.Fail(badPng);
        byte[]? save = null;
        // Zero stands for no level beaten, so a fresh career begins at level 1.
        int lastBeaten = 0;
        if (fromSave != null)
        {
            if (SavedCareer(fromSave, levels, out save, out lastBeaten) is { } badSave) return Cli.Fail(badSave);
        }
        // Set only when the folder is made here; it tells the cleanup what to delete, so a folder
        // given with --data-dir stays.
        string? temporary = null;
        if (dataDir != null)
        {
            // Besides checking, this call points the data folder at the directory, creates it when
            // missing and tries a new file in it. The test for an existing save must come before
            // the copy below, which would overwrite that save.
            if (Cli.DataDirProblem(dataDir, write: true) is { } dirProblem) return Cli.Fail(dirProblem);
            if (File.Exists(Path.Combine(dataDir, SaveLoadManager.fileName)))
                return Cli.Fail($"{dataDir} already holds a save ({SaveLoadManager.fileName}): a career starts from a fresh one (--data-dir)");
        }
        else dataDir = temporary = Directory.CreateTempSubdirectory("hoverline-career-").FullName;
        try
        {
            // Written before the launch, under the save's usual file name, so the run has it from
            // the start.
            if (save != null) File.WriteAllBytes(Path.Combine(dataDir, SaveLoadManager.fileName), save);
            // The upgrade panel charges twice the authored prices.
            var prices = MenuValues.Load().levelToPrice.Select(p => p * 2).ToArray();
            var career = new Career { skill = skill, seed = seed, levels = levels, tries = tries, json = json, prices = prices, print = Console.WriteLine };
            career.StartAfter(lastBeaten);
            // The skill and seed go both to the career and to the autopilot options; keep the two
            // in step.
            var opts = new PlayOptions
            {
                headless = true,
                autopilot = true,
                autopilotSkill = skill,
                autopilotSeed = seed,
                dataDir = dataDir,
                career = career,
            };
            int code = GameLauncher.Run(opts);
            // A failed run skips the summary and the chart, but the cleanup still happens.
            if (code != 0) return code;
            foreach (var line in career.Summary()) Console.WriteLine(line);
            if (png != null)
            {
                career.Chart().Save(png);
                // Left out with --json, where a plain text line would break a reader that expects
                // JSON objects.
                if (!json) Console.WriteLine($"chart -> {png}");
            }
            return 0;
        }
        finally
        {
            if (temporary != null)
            {
                // A folder that cannot be deleted is left behind without changing the exit code.
                try { Directory.Delete(temporary, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Why the save at <paramref name="path"/> cannot start a career that beats up to level <paramref name="levels"/>,
    /// or null with its bytes (copied as they are) and the levels it has beaten.
    /// </summary>
    static string? SavedCareer(string path, int levels, out byte[]? bytes, out int lastBeaten)
    {
        // These values stand for each refusal below; lastBeaten is filled in only once the bytes
        // have been read as well.
        bytes = null;
        lastBeaten = 0;
        var state = SaveLoadManager.Read(path, out var record, out var problem);
        if (state == SaveLoadManager.FileState.Missing) return $"--from-save: {path} does not exist";
        if (state != SaveLoadManager.FileState.Loaded || record == null) return $"--from-save: {path} is not a save file ({problem})";
        // A career races what the game would load, so a value the game would bring into range is refused.
        if (ProgressRules.Clamp(record.Clone()) is [var fix, ..])
            return $"--from-save: {path} holds {fix.member} = {ProgressRules.Text(fix.was)}, which the game would not load as it is";
        // With --levels 5 a save at level 5 is refused, while one at level 4 still has level 5 to
        // race.
        if (record.lastUnlockedLevel >= levels)
            return $"--from-save: {path} has beaten level {record.lastUnlockedLevel} already; --levels {levels} leaves nothing to race";
        // The file is read a second time for its raw bytes, so the career starts from what is on
        // disk and not from a re-encoded record.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"--from-save: {path} cannot be read ({e.Message})"; }
        lastBeaten = record.lastUnlockedLevel;
        return null;
    }
}

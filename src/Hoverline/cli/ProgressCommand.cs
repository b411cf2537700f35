/*
 * Builds the progress command, whose two subcommands print and rewrite the save record. Show
 * writes nothing: it reads the record, turns to the last good copy when the file is damaged, and
 * prints the values after ProgressRules.Clamp. Set checks every NAME=VALUE first, then takes the
 * folder lock, loads the record, sets the fields by reflection and saves it. Both hand the folder
 * option only to Cli.DataDirProblem, and the SaveLoadManager calls that follow take no path, so
 * that check has to come first.
 */
using System.CommandLine;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.game;

namespace Hoverline.cli;

/// <summary><c>progress show</c> and <c>progress set</c>: the save file viewer and editor for support and tests.</summary>
public sealed class ProgressCommand : ICliCommand
{
    /// <summary>
    /// Numbers are parsed with this culture so that 1.5 means the same on a machine whose decimal
    /// separator is a comma.
    /// </summary>
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>How long a set waits for another writer (a game, another set) to let go of the data folder.</summary>
    static readonly TimeSpan lockWait = TimeSpan.FromSeconds(3);

    public Command Build()
    {
        var progress = new Command("progress", "Show or edit the saved progress record of the data folder");

        var showDir = new Option<string?>("--data-dir") { Description = "Data folder holding prog.qtx" };
        var json = new Option<bool>("--json") { Description = "Print one JSON object" };
        var show = new Command("show", "Print the saved record (the defaults when there is none); writes nothing");
        show.Options.Add(showDir);
        show.Options.Add(json);
        show.SetAction(r => Show(r.GetValue(showDir), r.GetValue(json)));
        progress.Subcommands.Add(show);

        var setDir = new Option<string?>("--data-dir") { Description = "Data folder holding prog.qtx" };
        var pairs = new Argument<string[]>("NAME=VALUE") { Description = "Members to change, for example currentCoins=5000 hasRated=true", Arity = ArgumentArity.OneOrMore };
        var set = new Command("set", "Load the record, change the named members and save it");
        set.Options.Add(setDir);
        set.Arguments.Add(pairs);
        // The arity of the argument makes the parser refuse an empty list, so Set normally gets at
        // least one pair.
        set.SetAction(r => Set(r.GetValue(setDir), r.GetValue(pairs) ?? []));
        progress.Subcommands.Add(set);
        return progress;
    }

    static int Show(string? dataDir, bool json)
    {
        if (Cli.DataDirProblem(dataDir, write: false) is { } dirProblem) return Cli.Fail(dirProblem);
        var state = SaveLoadManager.Read(out var stored, out var problem);
        if (state == SaveLoadManager.FileState.Unreadable)
            return Cli.Fail($"cannot read the save file: {problem} ({SaveLoadManager.DisplayPath})");
        // Shown as the game would load it: a damaged save falls back on the last good copy; values the game would clamp are marked.
        bool damaged = state is SaveLoadManager.FileState.Damaged or SaveLoadManager.FileState.OtherClass;
        // Stays null for a missing or loaded save too, so a non-null copy later means both that
        // the save is damaged and that a replacement was found.
        var copy = damaged ? SaveLoadManager.ReadLastGood() : null;
        var source = copy ?? stored;
        // Clamp changes the object it is given, so it gets a clone and the record that was read
        // stays as it was. With neither a save nor a copy, a new Progress supplies the defaults.
        var p = source?.Clone() ?? new Progress();
        // Keyed by member name for the lookup while printing. ToDictionary throws on a repeated
        // key, so Clamp must report a member at most once. Defaults are not clamped, which leaves
        // the table empty.
        var fixes = source != null ? ProgressRules.Clamp(p).ToDictionary(f => f.member) : [];
        string status = state switch
        {
            SaveLoadManager.FileState.Missing => "missing",
            SaveLoadManager.FileState.Loaded => "loaded",
            _ => copy != null ? "recovered" : "damaged",
        };
        if (json)
        {
            var o = new JsonObject { ["status"] = status };
            if (damaged) o["problem"] = problem;
            if (copy != null) o["recoveredFrom"] = SaveLoadManager.lastGoodName;
            if (fixes.Count > 0) o["outOfRange"] = fixes.Count;
            // Members share one object with the keys set above, so a member named status, problem,
            // recoveredFrom or outOfRange would overwrite that entry.
            foreach (var f in ProgressFormat.members) o[f.Name] = JsonValue.Create(f.GetValue(p));
            Console.WriteLine(o.ToJsonString());
            // A damaged save gives exit code 1 even when the last good copy was found, while a
            // missing save counts as a normal state and gives 0.
            return damaged ? 1 : 0;
        }
        // The text form tells a save of another class from a damaged one; the JSON status reports
        // both as damaged or recovered and leaves the difference to the problem text.
        string line = state switch
        {
            SaveLoadManager.FileState.Missing => "missing",
            SaveLoadManager.FileState.Loaded => fixes.Count == 0 ? "loaded" : $"loaded, {fixes.Count} out of range (the game uses the values shown)",
            SaveLoadManager.FileState.OtherClass => "other class: " + problem,
            _ => "damaged: " + problem,
        };
        if (copy != null) line += $"; the game loads the last good copy ({SaveLoadManager.lastGoodName}), shown below";
        Console.WriteLine($"{TextEscape.ControlChars(SaveLoadManager.DisplayPath)}: {TextEscape.ControlChars(line)}");
        foreach (var f in ProgressFormat.members)
        {
            var member = $"{f.Name} = {ProgressRules.Text(f.GetValue(p))}";
            // The line starts with the clamped value and adds the stored one only for a member
            // that Clamp changed.
            if (fixes.TryGetValue(f.Name, out var fix)) member += $" (in file: {ProgressRules.Text(fix.was)})";
            Console.WriteLine(member);
        }
        return damaged ? 1 : 0;
    }

    /// <summary>
    /// Returns the exit code. Parsing, name and range errors all return before the data folder is
    /// looked at, so one bad pair means that none of the pairs is applied.
    /// </summary>
    static int Set(string? dataDir, string[] pairs)
    {
        // Every assignment is checked before anything is loaded or written.
        var changes = new List<(FieldInfo field, object value)>();
        foreach (var pair in pairs)
        {
            int eq = pair.IndexOf('=');
            // Covers both a missing equals sign (-1) and an empty name (0). Only the first sign
            // splits the pair: a=b=c gives the name a and the text b=c, and a= gives an empty
            // text, which only a string member accepts.
            if (eq <= 0) return Cli.Fail($"'{TextEscape.ControlChars(pair)}' is not NAME=VALUE");
            string name = pair[..eq], text = pair[(eq + 1)..];
            // Names must match exactly, including upper and lower case.
            var field = ProgressFormat.members.FirstOrDefault(f => f.Name == name);
            if (field == null) return Cli.Fail($"unknown member '{TextEscape.ControlChars(name)}'; members are: {string.Join(", ", ProgressFormat.members.Select(f => f.Name))}");
            if (!TryParse(field, text, out var value, out var why)) return Cli.Fail($"{name}: {why}");
            if (ProgressRules.Check(field, value!) is { } outOfRange) return Cli.Fail(outOfRange);
            // Repeated names are kept in order, so currentCoins=1 currentCoins=2 prints both steps
            // and saves 2.
            changes.Add((field, value!));
        }
        if (Cli.DataDirProblem(dataDir, write: true) is { } dirProblem) return Cli.Fail(dirProblem);
        // A save that cannot be read is refused before anything, the lock file too, is made; again under the lock.
        if (SaveLoadManager.Read(out _, out var unread) == SaveLoadManager.FileState.Unreadable)
            return Cli.Fail($"cannot read the save file, so it is left as it is: {unread} ({SaveLoadManager.DisplayPath})");
        // Load, change and save under the folder's lock, so a game or another set cannot write in between and lose either update.
        using var folderLock = DataFolderLock.Acquire(DataFolder.path, lockWait, out var outcome, out var lockProblem);
        // Tested before the null check so that a folder in use gets its own message; the null
        // check then handles a lock that failed for another reason.
        if (outcome == DataFolderLock.Outcome.HeldElsewhere)
            return Cli.Fail($"{DataFolderLock.HeldText}; the record is left as it is ({DataFolder.location})");
        if (folderLock == null) return Cli.Fail($"cannot lock the data folder: {lockProblem}");
        // The wait for the lock can last up to three seconds, and another writer may have changed
        // the file meanwhile, so the earlier answer no longer counts.
        if (SaveLoadManager.Read(out _, out var problem) == SaveLoadManager.FileState.Unreadable)
            return Cli.Fail($"cannot read the save file, so it is left as it is: {problem} ({SaveLoadManager.DisplayPath})");
        // Has to stay under the lock: an age of zero leaves no grace period for a temporary file
        // that another writer is still filling.
        DataFolder.RemoveStaleTemporaryFiles([SaveLoadManager.fileName, SaveLoadManager.lastGoodName], TimeSpan.Zero, DateTime.UtcNow);
        var p = SaveLoadManager.LoadProgress();
        foreach (var (field, value) in changes)
        {
            var old = field.GetValue(p);
            // TryParse has boxed the value in the field's own type, so SetValue needs no
            // conversion.
            field.SetValue(p, value);
            // Printed before the save, so these lines also appear when the save then fails; only
            // the saved line and exit code 0 confirm the change.
            Console.WriteLine($"{field.Name}: {ProgressRules.Text(old)} -> {ProgressRules.Text(value)}");
        }
        // A failed write has said why in its one line already.
        if (!SaveLoadManager.SaveProgress(p)) return p.saveFailure != null ? 1 : Cli.Fail("the record could not be saved to " + SaveLoadManager.DisplayPath);
        Console.WriteLine("saved " + SaveLoadManager.DisplayPath);
        return 0;
    }

    /// <summary>
    /// Picks the parser by the field's type. On success value holds a boxed result of that type and
    /// why is empty; on failure value is null and why holds the reason. A field of a type not
    /// listed here is refused, so a new member type needs its own branch.
    /// </summary>
    static bool TryParse(FieldInfo field, string text, out object? value, out string why)
    {
        value = null;
        why = "";
        var t = field.FieldType;
        if (t == typeof(int))
        {
            // Only a leading sign is allowed: -5 and +5 pass, while 1,000, 5.0, a text with spaces
            // and 2147483648, one above the Int32 maximum, fail.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, inv, out int i)) { value = i; return true; }
            why = $"'{TextEscape.ControlChars(text)}' is not a whole number (Int32)";
        }
        else if (t == typeof(float))
        {
            // Exponents are accepted, so 1.5e3 gives 1500. The finite test is needed because
            // parsing also succeeds for NaN and turns an overflow such as 1e39 into infinity.
            if (float.TryParse(text, NumberStyles.Float, inv, out float f) && float.IsFinite(f)) { value = f; return true; }
            why = $"'{TextEscape.ControlChars(text)}' is not a finite number (Single)";
        }
        else if (t == typeof(bool))
        {
            // Only the lower-case words pass; True or 1 is refused.
            if (text is "true" or "false") { value = text == "true"; return true; }
            why = $"'{TextEscape.ControlChars(text)}' is not true or false (Boolean)";
        }
        else if (t == typeof(string))
        {
            // Taken as typed, with no trimming, and an empty text is a valid value.
            value = text;
            return true;
        }
        else why = "unsupported member type " + t.Name;
        return false;
    }
}

using System.CommandLine;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Hoverline.Engine.Services;
using Hoverline.game;

namespace Hoverline.cli;

/// <summary><c>progress show</c> and <c>progress set</c>: the save file viewer and editor for support and tests.</summary>
public sealed class ProgressCommand : ICliCommand
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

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
        set.SetAction(r => Set(r.GetValue(setDir), r.GetValue(pairs) ?? []));
        progress.Subcommands.Add(set);
        return progress;
    }

    static int Show(string? dataDir, bool json)
    {
        if (Cli.DataDirProblem(dataDir, write: false) is { } dirProblem) return Cli.Fail(dirProblem);
        var p = SaveLoadManager.PeekProgress(out var status);
        if (json)
        {
            var o = new JsonObject();
            foreach (var f in ProgressFormat.members) o[f.Name] = JsonValue.Create(f.GetValue(p));
            Console.WriteLine(o.ToJsonString());
        }
        else
        {
            Console.WriteLine($"{SaveLoadManager.DisplayPath}: {status}");
            foreach (var f in ProgressFormat.members) Console.WriteLine($"{f.Name} = {Format(f.GetValue(p))}");
        }
        return 0;
    }

    static string Format(object? v) => v switch
    {
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", inv),
        IFormattable x => x.ToString(null, inv),
        _ => v?.ToString() ?? "null",
    };

    static int Set(string? dataDir, string[] pairs)
    {
        // Every assignment is checked before anything is loaded or written.
        var changes = new List<(FieldInfo field, object value)>();
        foreach (var pair in pairs)
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) return Cli.Fail($"'{pair}' is not NAME=VALUE");
            string name = pair[..eq], text = pair[(eq + 1)..];
            var field = ProgressFormat.members.FirstOrDefault(f => f.Name == name);
            if (field == null) return Cli.Fail($"unknown member '{name}'; members are: {string.Join(", ", ProgressFormat.members.Select(f => f.Name))}");
            if (!TryParse(field, text, out var value, out var why)) return Cli.Fail($"{name}: {why}");
            changes.Add((field, value!));
        }
        if (Cli.DataDirProblem(dataDir, write: true) is { } dirProblem) return Cli.Fail(dirProblem);
        var p = SaveLoadManager.LoadProgress();
        foreach (var (field, value) in changes)
        {
            var old = field.GetValue(p);
            field.SetValue(p, value);
            Console.WriteLine($"{field.Name}: {Format(old)} -> {Format(value)}");
        }
        if (!SaveLoadManager.SaveProgress(p)) return Cli.Fail("the record could not be saved to " + SaveLoadManager.DisplayPath);
        Console.WriteLine("saved " + SaveLoadManager.DisplayPath);
        return 0;
    }

    static bool TryParse(FieldInfo field, string text, out object? value, out string why)
    {
        value = null;
        why = "";
        var t = field.FieldType;
        if (t == typeof(int))
        {
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, inv, out int i)) { value = i; return true; }
            why = $"'{text}' is not a whole number (Int32)";
        }
        else if (t == typeof(float))
        {
            if (float.TryParse(text, NumberStyles.Float, inv, out float f) && float.IsFinite(f)) { value = f; return true; }
            why = $"'{text}' is not a finite number (Single)";
        }
        else if (t == typeof(bool))
        {
            if (text is "true" or "false") { value = text == "true"; return true; }
            why = $"'{text}' is not true or false (Boolean)";
        }
        else if (t == typeof(string))
        {
            if (field.Name.StartsWith("str_times", StringComparison.Ordinal) && !IsTimes(text))
            {
                why = $"'{text}' is not a list of 8-character entries of 7 digits and a comma (\"0083500,\")";
                return false;
            }
            value = text;
            return true;
        }
        else why = "unsupported member type " + t.Name;
        return false;
    }

    static bool IsTimes(string s)
    {
        if (s.Length % Progress.entryLength != 0) return false;
        for (int i = 0; i < s.Length; i++)
        {
            bool comma = i % Progress.entryLength == Progress.entryLength - 1;
            if (comma ? s[i] != ',' : !char.IsAsciiDigit(s[i])) return false;
        }
        return true;
    }
}

using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// Which ghost a level's races fly, chosen before the race: the personal best, the author's run,
/// any ghost file of the level in the data folder's ghosts/ (another player's dropped there
/// works; each is read and checked like the game's own), or the path of a replay of the level
/// in replays/. Kept in the preferences, so a pick outlasts the game; a choice that no longer
/// loads falls back to the personal best.
/// </summary>
public sealed class GhostChoice
{
    public enum Kind { Best, Author, File, Replay }

    /// <summary>A ghost to race: its kind, the file name for a file, and how the picker names it.</summary>
    public readonly record struct Option(Kind kind, string? file, string label);

    public static readonly Option best = new(Kind.Best, null, "Personal best");
    public static readonly Option author = new(Kind.Author, null, "Author");
    const int labelLength = 18;

    /// <summary>The picks other than the personal best, one a line: "3=author", "7=file:zoe.ghost", "9=replay:NAME".</summary>
    public const string prefKey = "ghostPicks";

    readonly Dictionary<int, Option> chosen = new();
    bool read;

    public Option ChosenFor(int level)
    {
        Read();
        return chosen.TryGetValue(level, out var o) ? o : best;
    }

    public void Choose(int level, Option option)
    {
        Read();
        if (option.kind == Kind.Best) chosen.Remove(level);
        else chosen[level] = option;
        var lines = chosen.Where(p => Storable(p.Value)).OrderBy(p => p.Key)
            .Select(p => p.Key.ToString(CultureInfo.InvariantCulture) + "=" + p.Value.kind switch { Kind.Author => "author", Kind.Replay => "replay:" + p.Value.file, _ => "file:" + p.Value.file });
        var text = string.Join("\n", lines);
        if (text.Length == 0) Preferences.DeleteKey(prefKey);
        else if (Preferences.GetString(prefKey) != text) Preferences.SetString(prefKey, text);
    }

    // A name the line format cannot carry stays picked for this run of the game only.
    static bool Storable(Option o) => o.kind switch
    {
        Kind.Author => true,
        Kind.File => o.file != null && FileNameProblem(o.file) == null,
        Kind.Replay => o.file != null && PlainName(o.file),
        _ => false,
    };

    /// <summary>
    /// The picks kept in the preferences, each checked as it is read: a level out of range, an
    /// unknown kind or a file name that is not a plain ghost file of ghosts/ is dropped, said once.
    /// </summary>
    void Read()
    {
        if (read) return;
        read = true;
        var text = Preferences.GetString(prefKey);
        if (text.Length == 0) return;
        var refused = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            int eq = line.IndexOf('=');
            int level = 0;
            bool levelRead = eq > 0 && int.TryParse(line.AsSpan(0, eq), NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1 && level <= LevelGenerator.highestLevel;
            var what = eq >= 0 ? line[(eq + 1)..] : "";
            if (levelRead && what == "author") chosen[level] = author;
            else if (levelRead && what.StartsWith("file:", StringComparison.Ordinal) && FileNameProblem(what["file:".Length..]) == null) chosen[level] = FileOption(what["file:".Length..]);
            // A replay is named by its time, so it is read now; one gone or of another level is dropped.
            else if (levelRead && what.StartsWith("replay:", StringComparison.Ordinal) && what["replay:".Length..] is var replay && PlainName(replay)
                && ReplayStore.LevelOfName(replay) == level && LoadReplay(level, replay) is { } ride)
                chosen[level] = ReplayOption(replay, ride);
            else refused.Add(line);
        }
        if (refused.Count > 0) Log.Info($"Ghost picks in the preferences ({prefKey}) not read, the personal best is raced instead: {TextEscape.ControlChars(string.Join(", ", refused))}");
    }

    /// <summary>Why <paramref name="name"/> is not a ghost file the picker offers, or null.</summary>
    static string? FileNameProblem(string name)
    {
        if (!PlainName(name)) return "not a plain file name";
        if (!name.EndsWith(".ghost", StringComparison.Ordinal) || name.Length == ".ghost".Length) return "not a .ghost file";
        // "<n>.ghost" are the personal bests, raced as such.
        if (int.TryParse(Path.GetFileNameWithoutExtension(name), NumberStyles.None, CultureInfo.InvariantCulture, out _)) return "a personal best's file";
        return null;
    }

    static bool PlainName(string name) => name.Length is > 0 and <= 255 && name == Path.GetFileName(name) && !name.Contains('/') && !name.Contains('\\') && !name.Any(char.IsControl) && name is not ("." or "..");

    // Named by its time: the file's own name is the level and the moment it was saved.
    static Option ReplayOption(string name, GhostRecording ride) => new(Kind.Replay, name, "Replay " + LapTimer.FormatTime(ride.finishTime));

    static Option FileOption(string name)
    {
        var label = TextEscape.ControlChars(Path.GetFileNameWithoutExtension(name));
        return new Option(Kind.File, name, label.Length > labelLength ? label[..(labelLength - 3)] + "..." : label);
    }


    /// <summary>
    /// What the level's races can fly: the personal best always (it may not be there yet), the
    /// author's run once it has a ghost, then each ghost file of the level in ghosts/ by name.
    /// </summary>
    public static List<Option> OptionsFor(int level, AuthorTimes? authors)
    {
        var list = new List<Option> { best };
        if (AuthorGhost(level, authors) != null) list.Add(author);
        AddGhostFiles(level, list);
        // Replays of the level (their names start with it), newest first.
        foreach (var path in ReplayStore.Files())
        {
            if (ReplayStore.LevelOfName(path) != level || LoadReplay(level, Path.GetFileName(path)) is not { } ride) continue;
            list.Add(ReplayOption(Path.GetFileName(path), ride));
        }
        return list;
    }

    static void AddGhostFiles(int level, List<Option> list)
    {
        if (GhostStore.FolderProblem() != null || !Directory.Exists(GhostStore.FolderPath)) return;
        var own = Path.GetFileName(GhostStore.PathOf(level));
        string[] files;
        try { files = Directory.GetFiles(GhostStore.FolderPath, "*.ghost"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var path in files.Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            // "<n>.ghost" are the personal bests, this level's offered first and the others' never its.
            if (name == own || int.TryParse(Path.GetFileNameWithoutExtension(name), NumberStyles.None, CultureInfo.InvariantCulture, out _)
                || LoadFile(level, name) == null) continue;
            list.Add(FileOption(name));
        }
    }

    /// <summary>Chooses the option after the level's current one (the picker's press) and returns it.</summary>
    public Option Cycle(int level, AuthorTimes? authors)
    {
        var options = OptionsFor(level, authors);
        var now = ChosenFor(level);
        int i = options.FindIndex(o => o.kind == now.kind && o.file == now.file);
        var next = options[(i + 1) % options.Count];
        Choose(level, next);
        return next;
    }

    /// <summary>The ghost the level's race flies, with the option it came from (the personal best when the chosen one does not load).</summary>
    public (GhostRecording? ghost, Option from) Load(int level, AuthorTimes? authors)
    {
        var c = ChosenFor(level);
        var ghost = c.kind switch
        {
            Kind.Author => AuthorGhost(level, authors),
            Kind.File => LoadFile(level, c.file!),
            Kind.Replay => LoadReplay(level, c.file!),
            _ => null,
        };
        if (ghost != null) return (ghost, c);
        if (c.kind != Kind.Best) Log.Info($"The chosen ghost of level {level} ({c.label}) is not there any more: racing the personal best");
        return (GhostStore.Load(level, out _), best);
    }

    static GhostRecording? AuthorGhost(int level, AuthorTimes? authors) =>
        authors != null ? authors.Get(level, startTiming: false).ghost : AuthorStore.Load(level, out _)?.ghost;

    /// <summary>The ghost samples of a replay in replays/ of <paramref name="level"/>, or null (a damaged one is set aside as it is read).</summary>
    static GhostRecording? LoadReplay(int level, string name)
    {
        var path = Path.Combine(ReplayStore.FolderPath, name);
        var replay = ReplayStore.Load(path, level, out var problem);
        if (replay == null) Log.Info($"Replay {path} not offered as a ghost: {problem}");
        // A race that did not finish leaves no ghost to race against.
        return replay is { finished: true } ? replay.ride : null;
    }

    /// <summary>A ghost file in ghosts/ of <paramref name="level"/>, or null: a link, another level's, or one that does not decode is not raced (and left where it is).</summary>
    static GhostRecording? LoadFile(int level, string name)
    {
        var path = Path.Combine(GhostStore.FolderPath, name);
        if (SafeFile.KindOf(path) != FileKind.Regular) return null;
        if (SafeFile.TryRead(path, GhostRecording.MaxFileBytes + 1, out var bytes, out var problem) != SafeFile.Outcome.Read)
        {
            Log.Info($"Ghost {path} not offered: {problem}");
            return null;
        }
        return GhostRecording.TryDecode(bytes, level, out var ghost, out _) == GhostRecording.Outcome.Loaded ? ghost : null;
    }
}

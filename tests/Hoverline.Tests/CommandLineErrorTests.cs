/*
 * Runs the game's commands through CliRunner and checks that bad options, unusable folders, unfit
 * saves and broken content end in a failing exit and an error in the game's own words. Other tests
 * check the parts behind this: the wording of exceptions, the help of the visible commands and the
 * parsing of scripted key presses. CliRunner.Run works inside the test process, so static state
 * such as the content root and the verbose flag outlives a command, and the test that changes it
 * has to put it back.
 */
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.tools;

namespace Hoverline.Tests;

/// <summary>Bad command lines end in one "hoverline: …" line naming the option and a non-zero exit.</summary>
public sealed class CommandLineErrorTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test. It starts empty, which lets the bad-option test prove that a
    /// refused command wrote nothing here.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-cli-errors-").FullName;

    public void Dispose()
    {
        DataFolder.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Taken from the generator, so it stays one past the top if the highest level changes. The
    /// invariant culture keeps it to plain digits whatever the machine's language.
    /// </summary>
    static readonly string tooHigh = (LevelGenerator.highestLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Each row is a command line and words its error must contain, either the option alone or a
    /// fuller phrase where the wording matters. The rows with 1641807 and 1641806 written out are
    /// tied to the present highest level and, unlike those using tooHigh, must be changed by hand
    /// with it.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["play", "--headless", "--seconds", "NaN"], "--seconds" },
        { ["play", "--headless", "--seconds", "Infinity"], "--seconds" },
        { ["play", "--headless", "--seconds", "-1"], "--seconds" },
        { ["play", "--headless", "--keys", "garbage"], "--keys" },
        { ["play", "--headless", "--keys", "Return@forty"], "--keys" },
        { ["play", "--headless", "--keys", "12@40"], "--keys" },
        { ["play", "--headless", "--keys", "Pad/Trigger@40"], "--keys" },
        { ["play", "--headless", "--level", tooHigh], "--level" },
        { ["play", "--headless", "--level", "0"], "--level" },
        { ["mission", "--level", tooHigh], "--level" },
        { ["mission", "--level", "7158278"], "--level" },
        { ["mission", "--level", "-5"], "--level" },
        { ["mission", "--level", "abc"], "--level" },
        { ["route", "--level", tooHigh], "--level" },
        { ["preview", "noise", "--level", tooHigh, "--png", "x.png"], "--level" },
        { ["preview", "map", "--level", tooHigh, "--png", "x.png"], "--level" },
        { ["mission", "--level", "1", "--no-such-option"], "--no-such-option" },
        { ["erode", "--iterations", "-1"], "--iterations" },
        { ["play", "--headless", "--quality", "ultra"], "--quality" },
        { ["play", "--headless", "--demo-after", "0"], "--demo-after" },
        { ["play", "--headless", "--demo-after", "-3"], "--demo-after" },
        { ["play", "--headless", "--demo-after", "NaN"], "--demo-after" },
        { ["play", "--headless", "--autopilot", "pro"], "--autopilot" },
        { ["play", "--headless", "--autopilot-seed", "3"], "--autopilot-seed" },
        { ["career", "--skill", "pro", "--levels", "3"], "--skill takes novice, club or expert" },
        { ["career", "--skill", "club", "--levels", "0"], "(--levels)" },
        { ["career", "--skill", "club", "--levels", "3", "--tries", "0"], "--tries" },
        { ["erode", "--normalize", "both"], "--normalize" },
        { ["course", "--level", "1641807"], "levels run from 1 to 1641806 (--level)" },
        { ["bike-tuning", "--level", tooHigh], "--level" },
        { ["mission", "--level", "99999999999"], "--level expects a whole number, not '99999999999'" },
        { ["erode", "--iterations", "1.5"], "--iterations expects a whole number, not '1.5'" },
        { ["route", "--level", "1", "--level", "2"], "--level takes one value, not 2" },
        { ["mission", "--level"], "--level needs a value" },
        { ["preview", "noise", "--level", "1"], "--png is required" },
        { ["preview"], "a command is needed here" },
        { ["mission", "--level", "1", "stray\u001b[2J"], "unknown command, option or value 'stray\\u001b[2J'" },
        // An argument starting with @ is a value, never a response file to read.
        { ["play", "--headless", "--keys", "@5"], "scripted press '@5' names no key" },
        { ["mission", "@/etc/passwd"], "unknown command, option or value '@/etc/passwd'" },
        { ["play", "--headless", "--data-dir", ""], "--data-dir must name a folder, not an empty or blank name" },
        { ["play", "--headless", "--data-dir", "   "], "--data-dir must name a folder, not an empty or blank name" },
        { ["progress", "show", "--data-dir", ""], "--data-dir must name a folder" },
        { ["progress", "set", "--data-dir", " ", "currentCoins=1"], "--data-dir must name a folder" },
        { ["tree-billboard", "--model", "fir", "--data-dir", "\t"], "--data-dir must name a folder" },
        { ["course", "--level", "1", "--data-dir", ""], "--data-dir must name a folder" },
        { ["quad-floor", "--windowed", "12x7"], "--windowed expects WxH such as 1280x720, not '12x7'" },
        { ["quad-floor", "--frames", "0"], "--frames must be 1 to 100000, not 0" },
        { ["play", "--replay-out", "x.replay"], "--replay-out needs a run that ends by itself" },
        { ["play", "--headless", "--replay-out", ""], "--replay-out must name a file" },
        { ["replay", "/no/such/folder/x.replay", "--headless"], "/no/such/folder/x.replay is not a replay this game plays: there is no such file" },
        { ["replay", "/etc/hostname", "--headless"], "/etc/hostname is not a replay this game plays: not a replay file" },
    };

    /// <summary>What the runtime or the command-line library would say in its own words.</summary>
    static readonly System.Text.RegularExpressions.Regex rawDotNet = new(
        @"\(Parameter '|Actual value was|Cannot parse argument|Unrecognized command|Response file|expected type|System\.|Exception|Access to the path|Option '");

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_options_fail_with_one_line_naming_the_option(string[] args, string option)
    {
        // A play row gets the temporary folder unless the row is itself about --data-dir. If a bad
        // line were accepted and the game started, its files would land here and the last check
        // would find them.
        var (code, output, error) = CliRunner.Run(args[0] == "play" && !args.Contains("--data-dir") ? [.. args, "--data-dir", dir] : args);
        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        // Empty entries are dropped so that the closing newline does not count as a second line; a
        // stack trace or usage text after the message would still fail the check.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("hoverline: ", lines[0]);
        Assert.Contains(option, lines[0]);
        Assert.DoesNotMatch(rawDotNet, lines[0]);
        // The refusal has to come before anything is created in the data folder.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    /// <summary>
    /// Exceptions worded as the runtime words them, with what the player should read. They are
    /// built from a message alone, so the path can only come out of that text; the last one names
    /// no path, and the words fall back to "a file".
    /// </summary>
    public static TheoryData<Exception, string> FileErrors => new()
    {
        { new UnauthorizedAccessException("Access to the path '/x/y.png' is denied."), "cannot use /x/y.png: permission denied" },
        { new IOException("No space left on device : '/x/y.png'"), "cannot use /x/y.png: no space left on device" },
        { new FileNotFoundException("Could not find file '/proc/y'."), "cannot use /proc/y: no such file, and none can be made there" },
        { new DirectoryNotFoundException("Could not find a part of the path '/a/b/c'."), "cannot use /a/b/c: a folder on the way is missing or is a file" },
        { new IOException("The file '/a/b' already exists."), "cannot use /a/b: it is a file, where a folder is needed" },
        { new IOException("Input/output error"), "cannot use a file: input/output error" },
    };

    [Fact]
    public void A_fault_of_the_game_is_said_to_be_one_without_the_runtimes_parameter_talk()
    {
        // For this exception the runtime's Message adds the parameter name and the actual value to
        // the text given here. The expected words hold neither, and the text's closing full stop
        // gives way to the hint about --verbose.
        var guard = new ArgumentOutOfRangeException("level", 1641807, "level ('1641807') must be less than or equal to '1641806'.");
        Assert.Equal("stopped by a fault in the game: level ('1641807') must be less than or equal to '1641806' (--verbose shows where)",
            Hoverline.cli.Cli.ExceptionWords(guard));
        // Reading a variable that is not set gives null, and taking its Length throws a genuine
        // NullReferenceException. The expected words give the exception's type in place of its
        // message.
        var fault = Assert.Throws<NullReferenceException>(() => ((string?)Environment.GetEnvironmentVariable("HOVERLINE_NO_SUCH_VARIABLE"))!.Length);
        Assert.Equal("stopped by a fault in the game (NullReferenceException); --verbose shows where", Hoverline.cli.Cli.ExceptionWords(fault));
        // The game's own errors (content, a route not found) already say what is wrong.
        Assert.Equal("TerrainTypes/x.json at $.a: 1 is not a finite number",
            Hoverline.cli.Cli.ExceptionWords(new ResourceException("TerrainTypes/x.json at $.a: 1 is not a finite number")));
    }

    /// <summary>
    /// The expected words are checked against the runtime's phrases too, so a new row cannot settle
    /// for the runtime's own wording.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileErrors))]
    public void File_errors_read_in_the_games_words(Exception e, string words)
    {
        Assert.Equal(words, Hoverline.cli.Cli.FileErrorWords(e));
        Assert.DoesNotMatch(rawDotNet, words);
    }

    /// <summary>Every command and sub-command the root holds, as the words that name it.</summary>
    static IEnumerable<string[]> Commands(System.CommandLine.Command c, string[] path)
    {
        // A hidden command (the debug build's fault on purpose) is no part of the help.
        foreach (var sub in c.Subcommands.Where(s => !s.Hidden))
        {
            // A command comes before its own sub-commands, with its parent's words in front:
            // ["preview"] is followed later by ["preview", "terrain-types"]. Skipping a hidden
            // command also skips whatever is below it.
            string[] here = [.. path, sub.Name];
            yield return here;
            foreach (var deeper in Commands(sub, here)) yield return deeper;
        }
    }

    [Fact]
    public void Every_command_and_sub_command_answers_help()
    {
        var all = Commands(Hoverline.cli.Cli.BuildRoot(), []).ToList();
        // Shows that the walk reached a nested command. If Commands returned nothing, the loop
        // below would test little more than the root and still pass.
        Assert.Contains(all, c => c.SequenceEqual(["preview", "terrain-types"]));
        // The empty path stands for the root, which is asked for a bare --help. Its name is then
        // an empty string, so for the root the last check in the loop holds trivially and "Usage:"
        // is the real test.
        foreach (var command in all.Prepend([]))
        {
            var (code, output, error) = CliRunner.Run([.. command, "--help"]);
            var name = string.Join(' ', command);
            Assert.True(code == 0 && error == "", $"'{name} --help': {error}");
            Assert.Contains("Usage:", output);
            Assert.Contains(name, output);
        }
    }

    /// <summary>
    /// The path given as the data folder exists but is a plain file. Commands that start the game,
    /// only read progress, write progress or draw a model must all refuse it, and the file's text
    /// must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("play", "--headless", "--frames", "1")]
    [InlineData("progress", "show")]
    [InlineData("progress", "set", "currentCoins=5")]
    [InlineData("tree-billboard", "--model", "fir")]
    public void A_data_folder_that_is_a_file_is_refused_and_left_alone(params string[] args)
    {
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "mine");
        var (code, _, error) = CliRunner.Run([.. args, "--data-dir", file]);
        Assert.NotEqual(0, code);
        Assert.StartsWith("hoverline: ", error);
        Assert.Contains("--data-dir", error);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_refused()
    {
        // On Linux /proc is made by the kernel and takes no new folders, even from root, so this
        // fails whichever user runs the tests. Nothing exists at the path beforehand, unlike the
        // test above where a file is in the way.
        var (code, _, error) = CliRunner.Run("play", "--headless", "--frames", "1", "--data-dir", "/proc/self/hoverline");
        Assert.NotEqual(0, code);
        Assert.StartsWith("hoverline: the data folder cannot be written", error);
    }

    /// <summary>
    /// The numbers are the expected counts of key, button and pad presses. A range counts once per
    /// frame, so pad/dpaddown@5-6 gives two and Pad/A@3 the third. The case of a name does not
    /// matter, a space may follow a comma, and "Button/a@b@3" is one press, so an @ may stand
    /// inside a button's path. An empty script is valid and presses nothing.
    /// </summary>
    [Theory]
    [InlineData("RightArrow@20, Return@40,Button/Speed Row/Plus@150", 2, 1, 0)]
    [InlineData("return@1", 1, 0, 0)]
    [InlineData("Button/a@b@3", 0, 1, 0)]
    [InlineData("Pad/A@3,pad/dpaddown@5-6", 0, 0, 3)]
    [InlineData("", 0, 0, 0)]
    public void Key_scripts_parse_keys_pad_buttons_and_button_paths(string script, int keys, int buttons, int pads)
    {
        var (k, b, p) = ScriptedKeys.Parse(script);
        Assert.Equal((keys, buttons, pads), (k.Count, b.Count, p.Count));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("text", "is not a save file")]
    [InlineData("beaten", "has beaten level 5 already; --levels 5 leaves nothing to race")]
    public void A_career_is_taken_up_only_from_a_save_it_can_race_on(string kind, string words)
    {
        // The save to start from is kept apart from the career's own folder, so the last check can
        // tell whether anything was copied across.
        var from = Path.Combine(dir, "from");
        Directory.CreateDirectory(from);
        var file = Path.Combine(from, SaveLoadManager.fileName);
        // The "missing" kind matches neither condition, so the folder exists but the save in it
        // does not.
        if (kind == "text") File.WriteAllText(file, "not a save");
        if (kind == "beaten")
        {
            // SaveProgress writes to the current data folder, so that is pointed at the source
            // folder first. With level 5 as the last unlocked and --levels 5 as the goal, no level
            // remains to race.
            DataFolder.Override(from);
            Assert.True(SaveLoadManager.SaveProgress(new Progress { lastUnlockedLevel = 5 }));
        }
        var careerDir = Path.Combine(dir, "career");
        var (code, output, error) = CliRunner.Run("career", "--skill", "expert", "--levels", "5", "--from-save", file, "--data-dir", careerDir);
        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("hoverline: --from-save: ", line);
        Assert.Contains(words, line);
        // A refused save must not be taken up: the career folder holds no save afterwards.
        Assert.False(File.Exists(Path.Combine(careerDir, SaveLoadManager.fileName)));
    }

    [Fact]
    public void Headless_key_presses_reach_the_menu()
    {
        DataFolder.Override(dir);
        var p = new Progress { lastUnlockedLevel = 5, currentlyViewedLevel = 1 };
        Assert.True(SaveLoadManager.SaveProgress(p));
        // Two presses move the viewed level from 1 to 3. They are ten frames apart, and the run
        // goes on for 20 frames after the second.
        var (code, _, error) = CliRunner.Run("play", "--headless", "--frames", "40", "--keys", "RightArrow@10,RightArrow@20", "--data-dir", dir);
        Assert.True(code == 0, error);
        // The command was given its own --data-dir in this same process, so the folder is set
        // again before the save is read back.
        DataFolder.Override(dir);
        Assert.Equal(3, SaveLoadManager.LoadProgress().currentlyViewedLevel);
    }

    [Fact]
    public void Broken_content_ends_every_command_with_the_file_and_path_and_a_failing_exit()
    {
        // The damage is done to a full copy, so the content the other tests load is left as it is.
        var content = Path.Combine(dir, "content");
        foreach (var f in Directory.GetFiles(Resources.contentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(Resources.contentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        const string broken = "TerrainTypes/Forest/Highlands/N.json";
        var text = File.ReadAllText(Path.Combine(content, broken));
        // Swaps the number for the string "NaN". If the pattern stopped matching, the copy would
        // stay valid, the commands would succeed and the exit check below would report it.
        File.WriteAllText(Path.Combine(content, broken), System.Text.RegularExpressions.Regex.Replace(text, "\"noiseScale\": [0-9.]+", "\"noiseScale\": \"NaN\""));
        var data = Path.Combine(dir, "data");
        var old = Resources.contentRoot;
        Resources.contentRoot = content;
        try
        {
            // The same broken file is met by way of a mission, a route and a headless race, and
            // the error must be the same single line, naming the file relative to the content root
            // and the place in its JSON.
            foreach (var args in new[] { ["mission", "--level", "1"], ["route", "--level", "1"], new[] { "play", "--headless", "--level", "1", "--seconds", "30", "--data-dir", data } })
            {
                var (code, _, error) = CliRunner.Run(args);
                Assert.True(code != 0, string.Join(" ", args) + " exited 0");
                Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith($"hoverline: {broken} at $.noiseScale", error);
            }
            // With --verbose the stack trace is wanted: "   at " is how .NET starts each of its
            // frames.
            var (_, _, verbose) = CliRunner.Run("route", "--level", "1", "--verbose");
            Assert.Contains("   at ", verbose);
        }
        finally
        {
            // Both are static and would carry over into later tests. A content root left on the
            // copy would break their levels once this folder is deleted, and verbose left on would
            // add traces where one line is expected.
            Resources.contentRoot = old;
            Hoverline.Engine.Core.Log.verbose = false;
        }
    }
}

/*
 * Feeds command lines to the executable's entry point through CliRunner and checks the exit code,
 * the printed text and what is left on disk. Most cases are mistakes that must end in a short
 * message, while a few are working key scripts that must reach the menu. The commands run inside
 * the test process, so static state such as the data folder, the content root and the log's
 * verbosity is shared with them and has to be put back afterwards.
 */
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.tools;

namespace Hoverline.Tests;

/// <summary>Bad command lines end in one "hoverline: …" line naming the option and a non-zero exit.</summary>
public sealed class CommandLineErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one starts with an empty folder of its
    /// own.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-cli-errors-").FullName;

    /// <summary>
    /// The override goes first, so that nothing later in the process points at a deleted folder. A
    /// folder that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        DataFolder.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Taken from the generator's own limit, so the cases stay just out of range when levels are
    /// added.
    /// </summary>
    static readonly string tooHigh = (LevelGenerator.highestLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Several rows get past plain parsing: .NET reads NaN and Infinity as floating-point numbers,
    /// and Enum.TryParse accepts digits such as 12. They are refused only if the value is checked
    /// as well.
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
        { ["erode", "--normalize", "both"], "--normalize" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_options_fail_with_one_line_naming_the_option(string[] args, string option)
    {
        // Only play is handed the folder, so the emptiness check at the end shows that a refused
        // play wrote nothing into it.
        var (code, output, error) = CliRunner.Run(args[0] == "play" ? [.. args, "--data-dir", dir] : args);
        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        // The message ends with a line break, which would otherwise count as a second, empty line.
        // A printed stack trace would break the single-line check.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("hoverline: ", lines[0]);
        Assert.Contains(option, lines[0]);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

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
        // The file's content is compared, since a command that replaced or truncated it could
        // still have printed the right message.
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_refused()
    {
        // On Linux /proc is a virtual file system in which no folder can be made, whatever rights
        // the user has.
        var (code, _, error) = CliRunner.Run("play", "--headless", "--frames", "1", "--data-dir", "/proc/self/hoverline");
        Assert.NotEqual(0, code);
        Assert.StartsWith("hoverline: the data folder cannot be written", error);
    }

    /// <summary>
    /// An entry is a name, an @ and a frame. Names ignore case, and blanks after a comma are
    /// allowed. The last @ is the divider, so Button/a@b@3 is the path a@b at frame 3. A range
    /// counts once per frame: A@3 gives 1 and 5-6 gives 2, which makes 3 pad entries.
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

    [Fact]
    public void Headless_key_presses_reach_the_menu()
    {
        DataFolder.Override(dir);
        // Five unlocked levels leave room for two steps to the right, from level 1 to level 3.
        var p = new Progress { lastUnlockedLevel = 5, currentlyViewedLevel = 1 };
        Assert.True(SaveLoadManager.SaveProgress(p));
        var (code, _, error) = CliRunner.Run("play", "--headless", "--frames", "40", "--keys", "RightArrow@10,RightArrow@20", "--data-dir", dir);
        // The error text is passed as the failure message, so a failed run explains itself.
        Assert.True(code == 0, error);
        // Set again because the command was given a data folder too, and the read below should not
        // depend on what it left behind.
        DataFolder.Override(dir);
        Assert.Equal(3, SaveLoadManager.LoadProgress().currentlyViewedLevel);
    }

    [Fact]
    public void Broken_content_ends_every_command_with_the_file_and_path_and_a_failing_exit()
    {
        var content = Path.Combine(dir, "content");
        // The whole content tree is copied, so one asset can be damaged without touching the files
        // other tests load.
        foreach (var f in Directory.GetFiles(Resources.contentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(Resources.contentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        const string broken = "TerrainTypes/Forest/Highlands/N.json";
        var text = File.ReadAllText(Path.Combine(content, broken));
        // The quotes keep the file valid JSON, so the refusal has to come from checking the value
        // and not from a syntax error.
        File.WriteAllText(Path.Combine(content, broken), System.Text.RegularExpressions.Regex.Replace(text, "\"noiseScale\": [0-9.]+", "\"noiseScale\": \"NaN\""));
        var data = Path.Combine(dir, "data");
        var old = Resources.contentRoot;
        // The commands run in this process and therefore read the damaged copy through this
        // static.
        Resources.contentRoot = content;
        try
        {
            foreach (var args in new[] { ["mission", "--level", "1"], ["route", "--level", "1"], new[] { "play", "--headless", "--level", "1", "--seconds", "30", "--data-dir", data } })
            {
                var (code, _, error) = CliRunner.Run(args);
                Assert.True(code != 0, string.Join(" ", args) + " exited 0");
                Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith($"hoverline: {broken} at $.noiseScale", error);
            }
            var (_, _, verbose) = CliRunner.Run("route", "--level", "1", "--verbose");
            // Lines starting with "   at " are .NET stack frames. They appear with --verbose,
            // whereas the runs above must print a single line.
            Assert.Contains("   at ", verbose);
        }
        finally
        {
            Resources.contentRoot = old;
            Hoverline.Engine.Core.Log.verbose = false;
        }
    }
}

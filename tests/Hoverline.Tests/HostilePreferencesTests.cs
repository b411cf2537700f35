/*
 * Loads the game's settings from broken, odd or randomly damaged preference files and checks what
 * is kept, reported and defaulted. The rig points the process-wide data folder at a temporary
 * directory; tests write a file at Prefs and then call Start, which reads the settings as a launch
 * does. Mutate derives damaged files from the played sample with a seeded generator. One test
 * class calls Start directly, the other runs the play command on the same folder. Folder and
 * preferences are static state, so Dispose resets both.
 */
using System.Text;
using Hoverline.cli;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.effects;
using Hoverline.game;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>A data folder of its own with a headless game, for the tests of hostile preference files.</summary>
public abstract class HostilePreferencesRig : IDisposable
{
    protected readonly string dir = Directory.CreateTempSubdirectory("hoverline-prefs-").FullName;

    protected readonly Hoverline.Engine.Backends.Headless.HeadlessGame game;

    protected readonly Xunit.Abstractions.ITestOutputHelper output;

    protected HostilePreferencesRig(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        // The override must precede Reload, or the preferences would be read from the folder in
        // force before this test.
        DataFolder.Override(dir);
        Preferences.Reload();
        game = GameHost.Headless();
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        // MutatedPreferencesRunTests disposes the game in its test body, so this call can be the
        // second one on the same object.
        game.Dispose();
        // The override is lifted before Reload so that the next test does not inherit values read
        // from this folder, and the directory is deleted once nothing points to it.
        DataFolder.Override(null);
        Preferences.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    protected string Prefs => Path.Combine(dir, Preferences.FileName);

    /// <summary>A file as a played game leaves it: every setting changed once, two actions rebound.</summary>
    protected static readonly string played = """
        {
          "launch_times": 9,
          "windowWidth": 1920,
          "windowHeight": 1080,
          "fullscreen": 0,
          "vsync": 1,
          "motionBlur": 0,
          "graphicsQuality": 2,
          "minimapShown": 1,
          "firstRaceHintsDone": 1,
          "cameraView": 2,
          "ghostShown": 0,
          "controls1.gas": "W,I|",
          "controls1.fire": "Space,F|X"
        }
        """;

    /// <summary>What the game reads from the preferences at start, in the launcher's order.</summary>
    protected static (WindowSettings window, DisplaySettings display, ControlBindings controls) Start()
    {
        // Reload drops what an earlier start left in memory, so the file on disk decides. Validate
        // comes before the loaders, which therefore run after a damaged file has been dealt with.
        Preferences.Reload();
        Preferences.Validate(PreferenceKeys.all);
        var window = WindowSettings.Load();
        var display = DisplaySettings.Load();
        var controls = ControlBindings.Load();
        // The results are discarded: building the tuple performs the reads, and a read that throws
        // fails the start.
        _ = (Minimap.Load(), CameraViews.Load(), GhostRider.Enabled, Preferences.GetInt(FirstRaceHints.doneKey));
        int launches = Preferences.GetInt(MainMenu.LaunchTimesKey);
        // The launch count tells the tests which file was read: 9 in the file becomes 10, defaults
        // give 1 and then 2 on a second start. At int.MaxValue it stays put instead of overflowing
        // to a negative number.
        Preferences.SetInt(MainMenu.LaunchTimesKey, launches < int.MaxValue ? launches + 1 : launches);
        return (window, display, controls);
    }

    protected static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>The damage a file meets on a disk or in an editor, drawn from the seed.</summary>
    protected static byte[] Mutate(byte[] good, Random rng)
    {
        // Works on a copy, because callers pass the same good array for many mutations.
        var b = good.ToList();
        switch (rng.Next(7))
        {
            case 0: // bit flips
                // One to three flips; two of them may hit the same bit and cancel out, so a
                // mutated file can equal the good one.
                for (int n = rng.Next(1, 4); n > 0; n--) b[rng.Next(b.Count)] ^= (byte)(1 << rng.Next(8));
                break;
            case 1: // truncation
                // Keeps from 0 to Count - 1 bytes, so at least one byte goes and the file may end
                // up empty.
                b = b.Take(rng.Next(b.Count)).ToList();
                break;
            case 2: // a line twice: a key twice, or a missing comma
            {
                var lines = Encoding.UTF8.GetString(good).Split('\n').ToList();
                int i = rng.Next(1, lines.Count - 1);
                lines.Insert(i, lines[i]);
                b = Utf8(string.Join('\n', lines)).ToList();
                break;
            }
            case 3: // bytes that are not UTF-8
                b[rng.Next(b.Count)] = (byte)rng.Next(0x80, 0x100);
                // The sample is plain ASCII, so a single byte from 0x80 to 0xFF has no neighbours
                // to form a valid UTF-8 sequence with.
                break;
            case 4: // a byte dropped or added
                if (rng.Next(2) == 0) b.RemoveAt(rng.Next(b.Count));
                else b.Insert(rng.Next(b.Count), (byte)rng.Next(256));
                break;
            case 5: // a value of another kind
            {
                var text = Encoding.UTF8.GetString(good);
                var values = new[] { "\"x\"", "true", "null", "1.5", "[]", "{}", "99999999999", "-0", "1e3" };
                // The search starts in the first half of the text, which leaves further entries
                // behind the colon found, so a comma or line end follows it. What lies between the
                // colon and that end is replaced.
                int colon = text.IndexOf(':', rng.Next(text.Length / 2));
                if (colon < 0) break;
                int end = text.IndexOfAny([',', '\n'], colon);
                b = Utf8(text[..(colon + 1)] + " " + values[rng.Next(values.Length)] + text[end..]).ToList();
                break;
            }
            default: // a zeroed block, as a torn write leaves it
            {
                // The block is 1 to 63 bytes long and is cut at the end of the file, so the length
                // stays as it was.
                int at = rng.Next(b.Count), len = Math.Min(b.Count - at, rng.Next(1, 64));
                for (int i = at; i < at + len; i++) b[i] = 0;
                break;
            }
        }
        return b.ToArray();
    }
}

/// <summary>
/// Whatever prefs.json holds, the game starts: a file it cannot decode is moved aside byte for byte,
/// named in one line, and that file alone starts from defaults.
/// </summary>
public sealed class HostilePreferencesTests : HostilePreferencesRig
{
    public HostilePreferencesTests(Xunit.Abstractions.ITestOutputHelper output) : base(output) { }

    /// <summary>
    /// Each row holds a name, the file's bytes and a part of the message expected for them.
    /// Positions in messages count from one: 20 bytes come before the 0xFF in the gas binding, so
    /// it is reported at byte 21. The number 2147483648 is one more than an int holds, and the too
    /// large file exceeds the limit by the 9 bytes of JSON around its x characters.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "a key twice", Utf8("{\"vsync\": 1, \"windowWidth\": 1920, \"vsync\": 0}"), "a key appears twice" },
        { "a key twice, nested", Utf8("{\"future\": {\"a\": 1, \"a\": 2}}"), "a key appears twice" },
        { "invalid UTF-8 in a string", [.. Utf8("{\"controls1.gas\": \"W"), 0xFF, .. Utf8(",I|\"}")], "not UTF-8 text at byte 21" },
        { "an overlong UTF-8 form", [.. Utf8("{\"a\": \""), 0xC0, 0xAF, .. Utf8("\"}")], "not UTF-8 text" },
        { "a lone surrogate", Utf8("{\"controls1.gas\": \"\\ud800|\"}"), "a value that cannot be read" },
        { "a raw NUL in a string", Utf8("{\"controls1.gas\": \"W\0|\"}"), "not valid JSON at line 1" },
        { "text for a number", Utf8("{\"windowWidth\": \"1920\"}"), "windowWidth holds text, not a whole number" },
        { "true for a switch", Utf8("{\"vsync\": true}"), "vsync holds true or false, not a whole number" },
        { "a fraction for a number", Utf8("{\"graphicsQuality\": 1.5}"), "graphicsQuality holds 1.5, not a whole number" },
        { "a number past 32 bits", Utf8("{\"launch_times\": 2147483648}"), "launch_times holds 2147483648, not a whole number" },
        { "a number for a binding", Utf8("{\"controls1.gas\": 5}"), "controls1.gas holds 5, not text" },
        { "null for a binding", Utf8("{\"controls1.brake\": null}"), "controls1.brake holds null, not text" },
        { "truncated", Utf8(played[..40]), "not valid JSON" },
        { "not an object", Utf8("\"prefs\""), "not a JSON object" },
        { "too large", Utf8("{\"a\": \"" + new string('x', Preferences.maxFileBytes) + "\"}"), "more than 1048576 bytes" },
    };

    /// <summary>
    /// One start over a damaged file must give default settings, exactly one file set aside with
    /// the same bytes, and one log line naming the problem, the path and the new name. Capture
    /// begins before Start, as the line is logged during it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_cannot_be_decoded_is_moved_aside_named_and_the_game_starts_on_defaults(string kind, byte[] bytes, string problem)
    {
        File.WriteAllBytes(Prefs, bytes);
        using var log = Log.StartCapture();
        var (window, display, controls) = Start();

        Assert.Equal(WindowSettings.defaults, window);
        Assert.Equal(DisplaySettings.defaults, display);
        Assert.Equal(ControlBindings.Default(ControlAction.Gas).keys, controls.Keys(ControlAction.Gas));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), kind);
        var told = Assert.Single(log.Lines, l => l.Contains("damaged preferences", StringComparison.Ordinal));
        Assert.Contains(problem, told);
        Assert.Contains(Prefs, told);
        Assert.EndsWith("the file is kept as " + Path.GetFileName(aside), told);
        // The fresh file holds what this start saved, and a second start reads it as it is.
        Assert.Null(Preferences.Validate(PreferenceKeys.all));
        // A count of 2 proves that this start read the file the first one saved; had that been set
        // aside too, the count would be 1 again and a second damaged file would lie in the folder.
        Start();
        Assert.Equal(2, Preferences.GetInt(MainMenu.LaunchTimesKey));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
    }

    /// <summary>
    /// Files that decode and so must stay in place. Each carries launch_times 9, which lets the
    /// test tell a file that was read from one replaced by defaults.
    /// </summary>
    public static TheoryData<string, byte[]> Kept => new()
    {
        { "a byte-order mark first", [0xEF, 0xBB, 0xBF, .. Utf8("{\"launch_times\": 9}")] },
        { "keys of a newer game, of any kind", Utf8("{\"launch_times\": 9, \"future\": {\"x\": [1, \"y\", null]}, \"other\": true}") },
        { "settings out of range", Utf8("{\"launch_times\": 9, \"windowWidth\": 1234, \"vsync\": 7, \"graphicsQuality\": 99, \"cameraView\": -1}") },
        { "a binding naming no key, with an escaped NUL", Utf8("{\"launch_times\": 9, \"controls1.gas\": \"W\\u0000,Q|\"}") },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_readable_file_stays_and_a_value_it_cannot_use_falls_back_alone(string kind, byte[] bytes)
    {
        File.WriteAllBytes(Prefs, bytes);
        using var log = Log.StartCapture();
        var (window, display, controls) = Start();
        Assert.True(Directory.GetFiles(dir, "prefs.json.damaged-*").Length == 0, kind);
        // 9 + 1: the good value survived beside the unusable ones, so the fallback is per setting
        // and not for the whole file.
        Assert.Equal(10, Preferences.GetInt(MainMenu.LaunchTimesKey));
        Assert.Equal(WindowSettings.defaults, window);
        Assert.Equal(ControlBindings.Default(ControlAction.Gas).keys, controls.Keys(ControlAction.Gas));
        // A NUL from the file reaches the log escaped, never raw.
        Assert.All(log.Lines, l => Assert.DoesNotContain('\0', l));
        if (kind.Contains("NUL", StringComparison.Ordinal))
            Assert.Contains(log.Lines, l => l.Contains("controls1.gas names an unknown key 'W\\u0000'", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_start_succeeds_over_a_thousand_mutated_files()
    {
        var good = Utf8(played);
        // With a fixed seed the mutation number in a failure message leads back to the same bytes,
        // as long as the order of draws in Mutate is unchanged.
        var rng = new Random(30);
        int setAside = 0;
        for (int i = 0; i < 1500; i++)
        {
            var bytes = Mutate(good, rng);
            // Removes the file set aside in the previous round, so that what is found below
            // belongs to this mutation.
            foreach (var f in Directory.GetFileSystemEntries(dir)) File.Delete(f);
            File.WriteAllBytes(Prefs, bytes);
            using var log = Log.StartCapture();
            var ex = Record.Exception(() => Start());
            Assert.True(ex == null, $"mutation {i} stopped the start: {ex}");
            var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
            // Some mutations leave a file that still decodes, for instance a changed digit; for
            // those it is enough that the start did not throw.
            if (aside.Length == 0) continue;
            setAside++;
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Assert.Single(aside))), $"mutation {i} was not kept byte for byte");
            Assert.Single(log.Lines, l => l.Contains("damaged preferences", StringComparison.Ordinal));
            // What the start wrote in its place is a clean file.
            Preferences.Reload();
            Assert.Null(Preferences.Validate(PreferenceKeys.all));
        }
        output.WriteLine($"1500 mutated files: {setAside} set aside, {1500 - setAside} read as they are");
        // The mix is hostile enough to set most files aside, and mild enough to leave some in place.
        Assert.InRange(setAside, 500, 1450);
    }
}

/// <summary>The game starts headless over mutated preference files.</summary>
[LongRunning(35)]
public sealed class MutatedPreferencesRunTests : HostilePreferencesRig
{
    public MutatedPreferencesRunTests(Xunit.Abstractions.ITestOutputHelper output) : base(output) { }

    /// <summary>
    /// Runs the whole play command for one frame per file, where the sibling test calls the loaders
    /// alone. A failed start shows as a non-zero exit code together with its error text.
    /// </summary>
    [Fact]
    public async Task The_game_starts_headless_over_mutated_files()
    {
        // Each start builds the menu; HOVERLINE_PREFS_MUTATION_STARTS raises the count for a long run.
        int starts = int.TryParse(Environment.GetEnvironmentVariable("HOVERLINE_PREFS_MUTATION_STARTS"), out var n) ? n : 12;
        var good = Utf8(played);
        var rng = new Random(7);
        // The rig's own game is given up first, because the play command starts a headless game
        // itself.
        game.Dispose();
        int setAside = 0;
        for (int i = 0; i < starts; i++)
        {
            // Start 0 uses a file known to be damaged, so at least one is set aside whatever the
            // seed draws; mutations begin with start 1.
            var bytes = i == 0 ? Utf8("{\"vsync\": 1, \"vsync\": 0}") : Mutate(good, rng);
            foreach (var f in Directory.GetFileSystemEntries(dir)) File.Delete(f);
            File.WriteAllBytes(Prefs, bytes);
            Preferences.Reload();
            var (code, output, error) = await Task.Run(() => CliRunner.Run("play", "--headless", "--frames", "1", "--data-dir", dir));
            Assert.True(code == 0, $"start {i} failed: {error}");
            Assert.StartsWith("{\"frames\":1,", output);
            var damaged = Directory.GetFiles(dir, "prefs.json.damaged-*");
            // The damage lines on the error output must match the files set aside: none for a file
            // read in place, one for a file that was moved.
            Assert.Equal(damaged.Length, error.Split('\n').Count(l => l.StartsWith("hoverline: damaged preferences in " + Prefs, StringComparison.Ordinal)));
            if (i == 0) Assert.Single(damaged);
            setAside += damaged.Length;
        }
        // Outside the loop the name output means the rig's test log again; inside it, the
        // command's output hides the field.
        output.WriteLine($"{starts} headless starts over mutated files, every one exit 0: {setAside} files set aside");
    }
}

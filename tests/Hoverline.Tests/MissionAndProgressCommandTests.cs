/*
 * Runs the mission and progress commands with real arguments and checks exit code, output and the
 * files left behind. Every test instance gets its own temporary folder, reached through --data-dir
 * or through DataFolder.Override, and Dispose removes both. Bad input is judged by the folder as
 * well as by the message: the save must keep its exact bytes and no extra files may appear.
 */
using System.Text.Json;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.Tests;

public sealed class MissionAndProgressCommandTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "hoverline-cli-" + Guid.NewGuid().ToString("N"));

    public MissionAndProgressCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        DataFolder.Override(null);
        // A file that is still held open must not turn a passed test into a failure, so a leftover
        // folder is accepted.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static (int code, string output, string error) Run(params string[] args) => CliRunner.Run(args);

    string Save => Path.Combine(dir, "prog.qtx");

    [Fact]
    public void Mission_json_names_every_field_and_applies_the_route_length()
    {
        // The mission command is run without --data-dir, so the override keeps it away from the
        // user's own folder.
        DataFolder.Override(dir);
        var (code, output, _) = Run("mission", "--level", "1", "--route-length", "15300", "--json");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        // Reflection makes this follow the type: a public field added to MissionData without
        // appearing in the JSON fails here by name.
        foreach (var f in typeof(MissionData).GetFields()) Assert.True(root.TryGetProperty(f.Name, out _), f.Name);
        Assert.Equal("Forest", root.GetProperty("planet").GetString());
        Assert.Equal("Highlands", root.GetProperty("terrainType").GetString());
        Assert.Equal("Time", root.GetProperty("winCondition").GetString());
        Assert.Equal(15300, root.GetProperty("raceDst").GetInt32());
        Assert.Equal(87.224, root.GetProperty("timeToWin").GetDouble(), 3);
        var terrain = root.GetProperty("terrainData");
        Assert.Equal(1.1, terrain.GetProperty("timeFactor").GetDouble(), 5);
        Assert.Equal(100, terrain.GetProperty("metersVertSpacing").GetInt32());
        Assert.Equal(JsonValueKind.Null, terrain.GetProperty("falloffCurve").ValueKind);
        Assert.Equal(170, root.GetProperty("maxElevationDifference").GetDouble());
        Assert.Equal(1.5, root.GetProperty("gridSizeMultiplier").GetDouble());
        // Showing a mission is read-only and must not create a save as a side effect.
        Assert.False(File.Exists(Save));

        var (code2, output2, _) = Run("mission", "--level", "12", "--json");
        Assert.Equal(0, code2);
        using var doc2 = JsonDocument.Parse(output2);
        Assert.Equal("Antarctica", doc2.RootElement.GetProperty("terrainType").GetString());
        Assert.Equal(0, doc2.RootElement.GetProperty("timeToWin").GetDouble());
        Assert.NotEqual(0, Run("mission", "--level", "0").code);
    }

    [Fact]
    public void Progress_show_prints_defaults_without_writing_and_set_edits_the_file()
    {
        var (code, output, _) = Run("progress", "show", "--json", "--data-dir", dir);
        Assert.Equal(0, code);
        using (var doc = JsonDocument.Parse(output))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("currentlyViewedLevel").GetInt32());
            Assert.Equal(-1, doc.RootElement.GetProperty("musicTrackId").GetInt32());
        }
        // Not even a lock file may appear when the defaults are shown.
        Assert.Empty(Directory.GetFileSystemEntries(dir));

        // The last value holds two entries of 8 characters, seven digits and a comma. The entry
        // 0083500 is in thousandths, so it reads back below as 83.5 for index 2, which counts from
        // 1.
        Assert.Equal(0, Run("progress", "set", "--data-dir", dir, "currentCoins=5000", "hasRated=true", "soundVolume=0.25", "str_timesdq4=0000000,0083500,").code);
        DataFolder.Override(dir);
        var p = SaveLoadManager.LoadProgress();
        // The level was not named in the command, so it must keep its default of 1.
        Assert.Equal((5000, true, 0.25f, "0000000,0083500,", 1), (p.currentCoins, p.hasRated, p.soundVolume, p.str_timesdq4, p.currentlyViewedLevel));
        Assert.Equal(83.5f, p.GetBestTime(MissionData.Planet.Desert, 4, 2));
    }

    [Theory]
    [InlineData("nosuchMember=1", "unknown member")]
    [InlineData("currentCoins=lots", "whole number")]
    [InlineData("hasRated=yes", "true or false")]
    [InlineData("soundVolume=NaN", "finite number")]
    [InlineData("str_timesfq1=83.5", "8-character entries")]
    [InlineData("currentCoins", "NAME=VALUE")]
    public void Bad_assignments_fail_clearly_and_change_nothing(string assignment, string message)
    {
        // Creates a valid save first, so there is something that the failing command could damage.
        Assert.Equal(0, Run("progress", "set", "--data-dir", dir, "currentCoins=7").code);
        var before = File.ReadAllBytes(Save);
        // The valid assignment comes before the bad one, so applying them one at a time would
        // write 9 diamonds before failing. The command has to check the whole list before it
        // saves.
        var (code, _, error) = Run("progress", "set", "--data-dir", dir, "currentDiamonds=9", assignment);
        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
        Assert.Equal(before, File.ReadAllBytes(Save));
        // The exact listing also catches temporary files left by an abandoned write.
        Assert.Equal(["hoverline.lock", "prog.qtx", "prog.qtx.last-good"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Progress_show_reports_a_damaged_file_and_leaves_it_where_it_is()
    {
        File.WriteAllBytes(Save, [1, 2, 3]);
        var (code, output, _) = Run("progress", "show", "--data-dir", dir);
        // The exit code reports the damage although the defaults are still printed, so scripts can
        // tell this from a new player's empty folder.
        Assert.Equal(1, code);
        Assert.Contains("damaged", output);
        Assert.Contains("currentlyViewedLevel = 1", output);
        // Show must neither repair the file nor move it aside.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Save));
    }
}

/*
 * Runs the game's play command through CliRunner and judges it by exit code, output, error text
 * and the save left in a temporary data folder. The winning test reads one JSON object per output
 * line, then follows the same race time and reward into the save file. The other test checks that
 * bad race counts are refused.
 */
using System.Formats.Nrbf;
using System.Text.Json;
using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>The whole game headless, from the menu through autopilot races and back, in one process.</summary>
[LongRunning(42)]
public sealed class WholeGameTests
{
    [Fact]
    public void A_won_first_race_unlocks_level_2_pays_and_saves_the_splits()
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-whole-");
        try
        {
            var (code, output, error) = CliRunner.Run("play", "--autopilot", "--headless", "--races", "2", "--level", "1", "--data-dir", dir.FullName);
            Assert.True(code == 0, error);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            // One line for each of the two races, then one for the whole run.
            Assert.Equal(3, lines.Length);
            var first = lines[0];
            Assert.Equal(1, first.GetProperty("level").GetInt32());
            Assert.Equal("won", first.GetProperty("outcome").GetString());
            Assert.True(first.GetProperty("raceTime").GetDouble() < first.GetProperty("timeToWin").GetDouble());
            // The stored number is one less than the level it opens: 1 here, while the next race
            // reports level 2.
            Assert.Equal(1, first.GetProperty("lastUnlockedLevel").GetInt32());
            // Taken from the level itself, so a changed reward does not break the test; equal
            // coins also mean that the run began with none.
            int reward = LevelGenerator.Build(1, null, loadAssets: false).missionData.reward;
            Assert.Equal(reward, first.GetProperty("coins").GetInt32());
            // The menu after the win started level 2, the newly unlocked one.
            Assert.Equal(2, lines[1].GetProperty("level").GetInt32());
            Assert.Equal(0, lines[2].GetProperty("exceptionsCaught").GetInt32());
            // The sound of the whole run, mixed as a device would, stays clear of clipping.
            Assert.True(lines[2].GetProperty("mixPeakDb").GetDouble() <= -1, "mix peak " + lines[2].GetProperty("mixPeakDb"));

            // The save as the standard decoder of the format reads it.
            using var file = File.OpenRead(Path.Combine(dir.FullName, SaveLoadManager.fileName));
            var record = (ClassRecord)NrbfDecoder.Decode(file);
            Assert.Equal(1, record.GetInt32("lastUnlockedLevel"));
            Assert.Equal(reward, record.GetInt32("currentCoins"));
            var mission = LevelGenerator.Build(1, null, loadAssets: false).missionData;
            float finish = (float)first.GetProperty("raceTime").GetDouble();
            Assert.Equal(Hoverline.data.MissionData.Planet.Forest, mission.planet);
            float previous = 0;
            for (int q = 1; q <= 4; q++)
            {
                var times = record.GetString("str_timesfq" + q)!;
                // Entries count from 0 and biomeLevel from 1. Splits are times since the start,
                // not lengths of quarters, so each must exceed the one before.
                float split = Progress.ReadEntry(times, mission.biomeLevel - 1);
                Assert.True(split > previous, $"quarter {q} split {split} after {previous}");
                previous = split;
            }
            // The fourth split is the finish itself, so it must match the reported race time.
            Assert.Equal(finish, previous, 0.01f);
        }
        finally
        {
            // Runs after a failed check too; the save file is opened inside the try, so it is
            // closed by now.
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Zero races are refused even with the autopilot, and three are refused without it.
    /// </summary>
    [Theory]
    [InlineData("--races", "0", "--autopilot")]
    [InlineData("--races", "3")]
    public void Bad_session_options_fail_with_one_line(params string[] args)
    {
        var (code, _, error) = CliRunner.Run(["play", "--headless", .. args]);
        Assert.NotEqual(0, code);
        Assert.StartsWith("hoverline: --races", error, StringComparison.Ordinal);
        // Trim drops the closing line break, so a stack trace or usage text after the message
        // would fail here.
        Assert.Single(error.Trim().Split('\n'));
    }
}

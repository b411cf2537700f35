/*
 * Checks how a race's figures are added to the stats file, what the decoder refuses, what becomes
 * of a damaged or unreadable file, and how medals and the best-times chart are worked out from the
 * result. Each test has its own temporary data folder, and most plant a file there, call
 * CareerStatsStore.Add with GameRun.Current, then read the file back. Career and Race build the
 * known inputs. Text gives the exact text the format writes, so whole files can be compared
 * instead of single figures.
 */
using System.Text;
using Hoverline.data;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>The career stats file: what it keeps, what it refuses, and what is set aside.</summary>
public sealed class CareerStatsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-stats-").FullName;

    /// <summary>
    /// The test framework builds a new instance for each test and theory row. The folder is
    /// overridden before the world is created, so anything the world looks up in the data folder
    /// finds this empty one.
    /// </summary>
    public CareerStatsTests()
    {
        DataFolder.Override(dir);
        GameHost.CreateWorld();
    }

    /// <summary>
    /// The override is cleared before the folder goes. An IOException while deleting is swallowed,
    /// so a leftover file does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        DataFolder.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Hostile searches the encoded text of this career for literals such as "races": 3, so a
    /// figure changed here must be changed in its patterns too.
    /// </summary>
    static CareerStats Career()
    {
        var s = new CareerStats { races = 3, wins = 2, secondsRaced = 200.25, metresRidden = 45_000.5, topSpeed = 263.2f, diamonds = 4, enemiesDestroyed = 7 };
        s.KeepBest(1, 69.883f, 92.925f);
        s.KeepBest(4, 78.5f, 101f);
        return s;
    }

    /// <summary>
    /// One finished race. It is a win only when the finish is strictly under the limit, but the
    /// best is offered either way: Race(7, 90, 85) has no win and still brings a time for level 7.
    /// </summary>
    static CareerStats Race(int level, float finish, float limit)
    {
        var r = new CareerStats { races = 1, wins = finish < limit ? 1 : 0, secondsRaced = finish, metresRidden = finish * 200, topSpeed = 250, diamonds = 1, enemiesDestroyed = 2 };
        r.KeepBest(level, finish, limit);
        return r;
    }

    static string Text(CareerStats s) => Encoding.UTF8.GetString(CareerStatsFormat.Encode(s));

    [Fact]
    public void A_race_adds_to_the_file_which_keeps_each_levels_faster_finish_and_counts_stop_at_the_top()
    {
        File.WriteAllBytes(CareerStatsStore.FilePath, CareerStatsFormat.Encode(Career()));
        Assert.True(CareerStatsStore.Add(Race(4, 80, 101), GameRun.Current));
        Assert.True(CareerStatsStore.Add(Race(7, 90, 85), GameRun.Current));
        var s = CareerStatsStore.Read(out var state, out _)!;
        Assert.Equal(CareerStatsStore.State.Loaded, state);
        // Races go 3 + 1 + 1, while wins gain only one, as 80 beats 101 but 90 does not beat 85.
        // The metres are 200 for each of the 170 seconds added, and the top speed stays at 263.2
        // because both races bring 250.
        Assert.Equal((5, 3, 200.25 + 170, 45_000.5 + 34_000, 263.2f, 6, 11), (s.races, s.wins, s.secondsRaced, s.metresRidden, s.topSpeed, s.diamonds, s.enemiesDestroyed));
        // The slower finish of level 4 leaves its best; a first finish of level 7 is kept, lost or not.
        Assert.Equal([(1, 69.883f, 92.925f), (4, 78.5f, 101f), (7, 90f, 85f)], s.levels.Select(l => (l.Key, l.Value.best, l.Value.limit)));
        // Decoding and encoding again must give the same text, so figures do not drift as the file
        // is read and rewritten race after race.
        Assert.Equal(Text(s), Text(CareerStatsFormat.TryDecode(CareerStatsFormat.Encode(s), out _)!));
        Assert.Empty(Directory.GetFiles(dir, "stats.json.tmp-*"));

        // One more race reaches int.MaxValue exactly, and one more diamond would pass it. Wrapping
        // round would give a negative count, which the decoder refuses as below 0.
        var top = new CareerStats { races = int.MaxValue - 1, diamonds = int.MaxValue };
        top.Add(Race(1, 60, 90));
        Assert.Equal((int.MaxValue, int.MaxValue), (top.races, top.diamonds));
    }

    [Fact]
    public void What_a_glitch_or_a_file_set_aside_mid_race_brings_is_written_so_that_it_reads_back()
    {
        // A bike flung at 9 km/s, a finish past the save's digits, and a finish whose race was
        // counted (at its wreck) in a file since set aside: the win and the best bring their race.
        var glitch = new CareerStats { races = 1, secondsRaced = 10, metresRidden = 190_000, topSpeed = 9000 };
        glitch.KeepBest(3, 12_000, 90);
        // A win and a best without a race of their own: written as they stand, wins would exceed
        // races and the file would be refused on the next read.
        var finishAfterRepair = new CareerStats { wins = 1, secondsRaced = 40, metresRidden = 9_000, topSpeed = 250 };
        finishAfterRepair.KeepBest(5, 70, 90);
        Assert.True(CareerStatsStore.Add(finishAfterRepair, GameRun.Current));
        Assert.True(CareerStatsStore.Add(glitch, GameRun.Current));
        var s = CareerStatsStore.Read(out var state, out var problem)!;
        Assert.True(state == CareerStatsStore.State.Loaded, problem);
        // The first add has its races raised from 0 to 1 to match its win, and the glitch makes 2.
        // The distance is capped on the totals: 9,000 + 190,000 metres is more than 50 s at 2000
        // can cover, so 100,000 remains. Capping the glitch alone would have given 29,000.
        Assert.Equal((2, 1, 50.0, 2000f, 50 * 2000.0), (s.races, s.wins, s.secondsRaced, s.topSpeed, s.metresRidden));
        // The 12,000 s finish on level 3 is dropped, and its race still counts.
        Assert.Equal([5], s.levels.Keys);
    }

    /// <summary>
    /// Each row is a label, the text to plant and words the refusal must contain. Replace returns
    /// the text unchanged when its pattern is not found, so a stale pattern leaves a valid file and
    /// the row fails on decoding.
    /// </summary>
    public static TheoryData<string, string, string> Hostile()
    {
        var good = Text(Career());
        return new()
        {
            { "version 2", good.Replace("\"version\": 1", "\"version\": 2"), "version 2" },
            { "races below 0", good.Replace("\"races\": 3", "\"races\": -1"), "races is below 0" },
            { "races past a whole number", good.Replace("\"races\": 3", "\"races\": 1e10"), "races is not a whole number" },
            { "more wins than races", good.Replace("\"wins\": 2", "\"wins\": 9"), "wins 9 exceed races 3" },
            { "time past any number", good.Replace("\"secondsRaced\": 200.25", "\"secondsRaced\": 1e400"), "secondsRaced is not a finite number" },
            { "top speed NaN", good.Replace("\"topSpeed\": 263.2", "\"topSpeed\": \"NaN\""), "topSpeed is not a finite number" },
            { "absurd top speed", good.Replace("\"topSpeed\": 263.2", "\"topSpeed\": 5000"), "topSpeed 5000 is past 2000" },
            { "further than the time allows", good.Replace("\"metresRidden\": 45000.5", "\"metresRidden\": 9e8"), "metresRidden is more than secondsRaced could cover" },
            { "diamonds below 0", good.Replace("\"diamondsCollected\": 4", "\"diamondsCollected\": -4"), "diamondsCollected is below 0" },
            { "no such level", good.Replace("\"level\": 4", "\"level\": 0"), "level 0 does not exist" },
            { "a level twice", good.Replace("\"level\": 4", "\"level\": 1"), "level 1 listed twice" },
            { "a best of nothing", good.Replace("\"best\": 78.5", "\"best\": 0"), "a time of 0" },
            { "a key twice", good.Replace("\"wins\": 2,", "\"wins\": 2, \"wins\": 2,"), "a key appears twice" },
            { "a member missing", good.Replace("\"enemiesDestroyed\": 7,", ""), "no enemiesDestroyed" },
            { "truncated", good[..(good.Length / 2)], "not valid JSON" },
            { "not an object", "[1, 2, 3]", "not a JSON object" },
            { "empty", "", "not valid JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_or_damaged_file_is_set_aside_whole_and_the_race_that_found_it_starts_the_count_again(string damage, string planted, string problem)
    {
        // The label only tells the rows apart in the results; the discard marks it as used.
        _ = damage;
        Assert.Null(CareerStatsFormat.TryDecode(Encoding.UTF8.GetBytes(planted), out var why));
        Assert.Contains(problem, why, StringComparison.Ordinal);
        File.WriteAllText(CareerStatsStore.FilePath, planted);

        Assert.True(CareerStatsStore.Add(Race(2, 70, 80), GameRun.Current));
        var aside = Assert.Single(Directory.GetFiles(dir, "stats.json.damaged-*"));
        Assert.Equal(planted, File.ReadAllText(aside));
        // The new file equals that single race exactly, so no figure is carried over from the
        // damaged one.
        Assert.Equal(Text(Race(2, 70, 80)), File.ReadAllText(CareerStatsStore.FilePath));
    }

    [Fact]
    public void A_stats_file_that_cannot_be_read_is_never_written_over_and_the_races_wait_until_it_can_be()
    {
        // A link at the file's place is never followed, so its target is never written.
        var target = Path.Combine(dir, "elsewhere.json");
        // The target is a valid career, so the refusals below come from the link and not from the
        // content.
        File.WriteAllBytes(target, CareerStatsFormat.Encode(Career()));
        File.CreateSymbolicLink(CareerStatsStore.FilePath, target);
        var run = GameRun.Current;
        Assert.False(CareerStatsStore.Add(Race(1, 60, 90), run));
        Assert.False(CareerStatsStore.Add(Race(1, 58, 90), run));
        Assert.Equal(Text(Career()), File.ReadAllText(target));
        Assert.Equal(2, run.unsavedStats!.races);
        // The two waiting races are shown alone. Following the link would have added the target's
        // three.
        Assert.Equal(2, CareerStatsStore.Shown(run).races);

        // Fixed: the next race's end writes all three.
        File.Delete(CareerStatsStore.FilePath);
        Assert.True(CareerStatsStore.Add(Race(1, 61, 90), run));
        Assert.Null(run.unsavedStats);
        var s = CareerStatsStore.Read(out _, out _)!;
        Assert.Equal((3, 58f), (s.races, s.levels[1].best));
    }

    // Limits of 100 s (silver 90, gold 80); level 1 has an author time of 70.
    [Fact]
    public void Medals_are_counted_by_planet_each_medal_holding_those_below_it()
    {
        var s = new CareerStats { races = 9 };
        s.KeepBest(1, 65, 100);   // Forest: author
        s.KeepBest(4, 85, 100);   // Forest: silver
        s.KeepBest(2, 99.99f, 100);  // Desert: bronze, just inside the limit
        s.KeepBest(5, 101, 100);  // Desert: none
        s.KeepBest(9, 80, 100);   // Winter: gold
        // Only level 1 has an author time; null leaves the other levels without that medal. Level
        // 9's 80 s equals the gold time of 100 × 0.8 and still earns gold.
        var counts = CareerMedals.Count(s, new MedalValues { silverFraction = 0.9f, goldFraction = 0.8f }, level => level == 1 ? 70f : null);
        // Reads the counts from bronze upwards. Forest's author finish counts in all four columns
        // and its silver in the first two, which gives 2, 2, 1, 1.
        int[] Row(int planet) => [.. Enumerable.Range((int)Medal.Bronze, 4).Select(m => counts[planet][m])];
        Assert.Equal([2, 2, 1, 1], Row(0));
        Assert.Equal([1, 0, 0, 0], Row(1));
        Assert.Equal([1, 1, 1, 0], Row(2));
    }

    [Fact]
    public void The_best_times_chart_rounds_its_axes_and_marks_each_best_in_its_medals_colour_a_lost_one_hollow()
    {
        var s = new CareerStats { races = 3 };
        s.KeepBest(1, 80, 100);
        s.KeepBest(2, 130, 125);
        s.KeepBest(24, 165, 170);
        Medal MedalOf(int level) => MedalTimes.Of(s.levels[level].limit, new MedalValues(), null).Earned(s.levels[level].best);
        var chart = BestTimesChart.Of(s, MedalOf);
        Assert.Equal([Medal.Gold, Medal.None, Medal.Bronze], chart.medals);
        // 24 levels tick every 5; 170 s at most ticks every minute up to 3:00.
        Assert.Equal((24, 5, 180f, 60f), (chart.lastLevel, chart.levelStep, chart.secondsTop, chart.secondsStep));
        var gold = Color.FromHex("#F5C542");
        var image = chart.Render(m => m == Medal.Gold ? gold : Color.red, 820, 220);
        var (x1, y1) = chart.At(820, 220, 1, 80);
        var (x2, y2) = chart.At(820, 220, 2, 130);
        Assert.Equal(gold, image.GetPixel((int)x1, (int)y1));
        // Level 2's 130 s is past its 125 s limit, so the background shows through the centre of
        // its mark.
        Assert.Equal(RaceChart.background, image.GetPixel((int)MathF.Round(x2), (int)MathF.Round(y2)));
        Assert.Equal(Color.red, image.GetPixel((int)chart.At(820, 220, 24, 165).x, (int)chart.At(820, 220, 24, 165).y));
        var (px, py, pw, ph) = BestTimesChart.PlotArea(820, 220);
        var (x24, y24) = chart.At(820, 220, 24, 165);
        // Level 24 is the last, so it sits on the right edge. Its 165 s is 15 s below the 180 s
        // top, a twelfth of the plot's height.
        Assert.Equal(px + pw, x24, 0.01);
        Assert.Equal(py + ph / 12f, y24, 0.01);
        Assert.Equal("3:00", BestTimesChart.Clock(chart.secondsTop));
    }
}

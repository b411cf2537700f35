
/*
 * Tests the arithmetic and text format behind Progress: coin and diamond totals that stay within 0
 * and int.MaxValue, and best times kept in twelve strings of fixed-width entries. The static
 * helpers are checked on plain values, then the instance methods that should give the same
 * results. EnsureEntry comes before SetBestTime so that the entry exists.
 */
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.Tests;

public sealed class ProgressTests
{
    static string[] All(Progress p) =>
        [p.str_timesfq1, p.str_timesfq2, p.str_timesfq3, p.str_timesfq4, p.str_timesdq1, p.str_timesdq2, p.str_timesdq3, p.str_timesdq4,
         p.str_timeswq1, p.str_timeswq2, p.str_timeswq3, p.str_timeswq4];

    [Fact]
    public void Ensure_entry_grows_all_twelve_strings_together_only_when_needed()
    {
        var p = new Progress();
        // One entry serves three levels: levels 1 to 3 need one and level 4 adds the second. At
        // eight characters each, two entries make 16.
        p.EnsureEntry(1);
        Assert.All(All(p), s => Assert.Equal("0000000,", s));
        p.EnsureEntry(2);
        p.EnsureEntry(3);
        Assert.All(All(p), s => Assert.Equal("0000000,", s));
        p.EnsureEntry(4);
        Assert.All(All(p), s => Assert.Equal("0000000,0000000,", s));
        p.EnsureEntry(5);
        Assert.All(All(p), s => Assert.Equal(16, s.Length));
    }

    // purse, payment (negative spends) → purse after
    [Theory]
    [InlineData(100, 50L, 150)]
    [InlineData(int.MaxValue, 1L, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 1_308L * 1_641_806, int.MaxValue)]
    [InlineData(int.MaxValue, long.MaxValue, int.MaxValue)]
    [InlineData(100, -150L, 0)]
    [InlineData(100, -long.MaxValue, 0)]
    [InlineData(-7, 3L, 3)]
    [InlineData(0, -1L, 0)]
    public void The_purse_saturates_and_never_goes_negative(int purse, long payment, int after)
    {
        // A negative purse counts as empty first, so -7 plus 3 gives 3. Sums past int.MaxValue
        // stay at it.
        Assert.Equal(after, Progress.Purse(purse, payment));
        var p = new Progress { currentCoins = purse, currentDiamonds = purse };
        if (payment >= 0)
        {
            p.AddCoins(payment);
            p.AddDiamonds(payment);
        }
        else
        {
            // TakeCoins returns what was really taken: asked for 150 from a purse of 100, it gives
            // 100. The largest spend in the data is -long.MaxValue, which can be negated without
            // overflow.
            Assert.Equal(Math.Max(0, purse) - after, p.TakeCoins(-payment));
            p.TakeDiamonds(-payment);
        }
        Assert.Equal((after, after), (p.currentCoins, p.currentDiamonds));
    }

    /// <summary>
    /// An entry is seven digits of milliseconds and a comma. 83.5004 s is cut to 83500 ms, and
    /// 10000 s would need eight digits, so it is capped.
    /// </summary>
    [Theory]
    [InlineData(83.5f, "0083500,")]
    [InlineData(83.5004f, "0083500,")]
    [InlineData(0f, "0000000,")]
    [InlineData(-1f, "0000000,")]
    [InlineData(9999.999f, "9999999,")]
    [InlineData(10000f, "9999999,")]
    [InlineData(1e9f, "9999999,")]
    [InlineData(float.PositiveInfinity, "9999999,")]
    [InlineData(float.NaN, "0000000,")]
    public void Entries_truncate_to_milliseconds_and_cap_at_eight_characters(float seconds, string entry) =>
        Assert.Equal(entry, Progress.FormatEntry(seconds));

    [Fact]
    public void Entries_are_written_in_place_and_read_back()
    {
        var desert = "0000000,0000000,0000000,";
        desert = Progress.WriteEntry(desert, 1, 83.5f);
        Assert.Equal("0000000,0083500,0000000,", desert);
        Assert.Equal((0f, 83.5f, 0f), (Progress.ReadEntry(desert, 0), Progress.ReadEntry(desert, 1), Progress.ReadEntry(desert, 2)));
        // Reading past the last entry, or from an empty string, gives 0 and does not throw.
        Assert.Equal(0f, Progress.ReadEntry(desert, 7));
        Assert.Equal(0f, Progress.ReadEntry("", 0));
        // Writing beyond the end fills the skipped entries with zeros.
        Assert.Equal("0000000,0000000,0012000,", Progress.WriteEntry("", 2, 12f));

        var p = new Progress();
        p.EnsureEntry(1);
        p.SetBestTime(MissionData.Planet.Winter, 3, 1, 20000f);
        Assert.Equal("9999999,", p.str_timeswq3);
        Assert.Equal(9999.999f, p.GetBestTime(MissionData.Planet.Winter, 3, 1), 3);
        // The neighbouring string must stay untouched.
        Assert.Equal("0000000,", p.str_timeswq2);
    }
}

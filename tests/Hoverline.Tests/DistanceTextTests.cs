/*
 * Fixes the wording of distances and ghost gaps shown to the player, above all at the points where
 * the unit changes.
 */
using Hoverline.game;

namespace Hoverline.Tests;

public sealed class DistanceTextTests
{
    /// <summary>
    /// Rounding comes before the unit is chosen: 999.4 stays 999 m, while 999.6 becomes 1.0 km. The
    /// sign is dropped.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(850.4f, "850 m")]
    [InlineData(-120f, "120 m")]
    [InlineData(999.4f, "999 m")]
    [InlineData(999.6f, "1.0 km")]
    [InlineData(16300f, "16.3 km")]
    [InlineData(73800f, "73.8 km")]
    [InlineData(float.NaN, "0 m")]
    public void Distances_read_in_metres_below_a_kilometre_and_in_kilometres_above(float metres, string text) =>
        Assert.Equal(text, Distance.Text(metres));

    [Fact]
    public void The_level_card_and_the_ghost_gap_name_their_unit()
    {
        Assert.Equal("Distance: 16.3 km", LevelCard.DistanceText(16300));
        // The ghost's gap is a time: seconds under a minute, the race clock's own form above.
        Assert.Equal("1:23:500 behind the ghost", GhostRider.GapText(83.5f));
        // A negative gap means ahead; one that rounds to zero milliseconds, like 0.0004, reads as
        // level.
        Assert.Equal("0.750 s ahead of the ghost", GhostRider.GapText(-0.75f));
        Assert.Equal("Level with anna", GhostRider.GapText(0.0004f, "anna"));
    }
}

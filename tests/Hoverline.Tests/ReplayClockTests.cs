using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>The replay viewer's clock, stepped by hand: speeds, pause, the end, and jumps to the quarters.</summary>
public sealed class ReplayClockTests
{
    static readonly float[] splits = [20, 41, 0, 0];

    /// <summary>Presses, then seconds stepped in steps of 0.1 s: where the clock is after them.</summary>
    public static TheoryData<string, float, float, bool> Runs => new()
    {
        { "", 2, 2, true },
        { "+", 2, 4, true },
        { "++", 2, 8, true },
        // Four times is the top, a quarter the bottom.
        { "+++++", 2, 8, true },
        { "-----", 2, 0.5f, true },
        { "p", 2, 0, false },
        // Past the end it stops there.
        { "++", 20, 60, false },
        { "1", 1, 21, true },
        { "2", 0, 41, true },
        // The race never reached the third quarter: the jump does nothing.
        { "2 3", 0, 41, true },
        { "2 0", 0, 0, true },
    };

    [Theory, MemberData(nameof(Runs))]
    public void The_clock_plays_at_its_speed_and_jumps_to_the_quarters_passed(string presses, float seconds, float expected, bool playing)
    {
        var clock = new ReplayClock(60, splits);
        foreach (var c in presses)
            switch (c)
            {
                case '+': clock.Faster(); break;
                case '-': clock.Slower(); break;
                case 'p': clock.TogglePlay(); break;
                case >= '0' and <= '4': clock.JumpTo(c - '0'); break;
            }
        for (int i = 0; i < Math.Round(seconds * 10); i++) clock.Step(0.1f);
        Assert.Equal(expected, clock.time, 3);
        Assert.Equal(playing, clock.playing);
    }

    [Fact]
    public void The_quarter_shown_follows_the_time_a_paused_clock_holds_and_play_at_the_end_starts_over()
    {
        var clock = new ReplayClock(60, splits);
        Assert.Equal(0, clock.quarter);
        clock.JumpTo(1);
        Assert.Equal(1, clock.quarter);
        clock.TogglePlay();
        clock.Step(30);
        Assert.Equal((20f, 1), (clock.time, clock.quarter));
        clock.TogglePlay();
        clock.Step(30);
        Assert.Equal((50f, 2), (clock.time, clock.quarter));
        clock.Step(30);
        Assert.Equal((60f, false), (clock.time, clock.playing));
        clock.TogglePlay();
        Assert.Equal((0f, true), (clock.time, clock.playing));
    }
}

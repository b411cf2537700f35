using Hoverline.bike;

namespace Hoverline.Tests;

/// <summary>The hands of a novice or club autopilot: late, seeded, and on the steering keys.</summary>
[Collection(PureCollection.Name)]
public sealed class AutopilotSkillTests
{
    const float dt = 1f / 60f;

    // A steer to the right wanted from the first frame on, left after 2 s, straight after 4 s:
    // the held key and the tilt, frame by frame.
    static List<(int key, float tilt, bool gas)> Trace(AutopilotSkill skill, int seed)
    {
        var hands = new AutopilotHands(skill, seed);
        var trace = new List<(int, float, bool)>();
        for (int f = 0; f < 360; f++)
        {
            double now = f * dt;
            float steer = now < 2 ? 0.5f : now < 4 ? -1f : 0f;
            hands.See(now, new AutopilotHands.Controls(steer, gas: now >= 1, brake: false, strafe: false, fire: false, braking: 0));
            var c = hands.Act(now, dt, out _, out _);
            trace.Add((hands.heldKey, hands.tilt, c.gas));
        }
        return trace;
    }

    [Fact]
    public void ANovicesTimingJitterRepeatsForOneSeedAndDiffersForAnother()
    {
        var once = Trace(AutopilotSkill.Novice, 7);
        Assert.Equal(once, Trace(AutopilotSkill.Novice, 7));
        Assert.NotEqual(once, Trace(AutopilotSkill.Novice, 8));
    }

    [Theory]
    [InlineData("novice")]
    [InlineData("club")]
    public void TheHandsActAReactionTimeLateAndSteerWithKeyTaps(string name)
    {
        var skill = AutopilotSkill.Named(name)!;
        var trace = Trace(skill, 3);
        // The gas wanted from 1 s on is pressed within the reaction time and its jitter, not before.
        int firstGas = trace.FindIndex(t => t.gas);
        Assert.InRange(firstGas * dt - 1, skill.reaction - skill.reactionJitter - dt, skill.reaction + skill.reactionJitter + dt);
        // Only full key presses: the tilt ramps no faster than a held key ramps it.
        for (int i = 1; i < trace.Count; i++)
        {
            Assert.Contains(trace[i].key, new[] { -1, 0, 1 });
            Assert.True(MathF.Abs(trace[i].tilt - trace[i - 1].tilt) <= Hoverline.Engine.Input.Input.tiltRampPerSecond * Hoverline.Engine.Input.Input.maxTilt * dt + 1e-5f);
        }
        // Half a lock wanted: the key goes down and up in taps, the tilt hovering round half of full lock.
        var half = trace.Skip(90).Take(30).ToList();
        Assert.Contains(half, t => t.key == 0);
        Assert.Contains(half, t => t.key == 1);
        Assert.InRange(half.Average(t => t.tilt), 0.1f, 0.35f);
        // Full lock the other way: the left key stays down once the hands have turned.
        Assert.All(trace.Skip(200).Take(30), t => Assert.Equal(-1, t.key));
    }

    [Fact]
    public void AnExpertActsAtOnceThroughTheStick()
    {
        var hands = new AutopilotHands(AutopilotSkill.Expert, 1);
        hands.See(0, new AutopilotHands.Controls(0.3f, true, false, true, true, 0.5f));
        var c = hands.Act(0, dt, out bool fire, out float braking);
        Assert.True(c.gas && fire && hands.strafing);
        Assert.Equal(0.5f, braking);
        Assert.Equal(0.3f * InputDispatcher.fullLockTilt, hands.tilt, 1e-6f);
        Assert.True(AutopilotSkill.Expert.isPerfect);
        Assert.False(AutopilotSkill.Novice.isPerfect || AutopilotSkill.Club.isPerfect);
    }
}

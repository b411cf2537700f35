using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.terrain;

namespace Hoverline.game;

/// <summary>
/// The race scene's side of a replay being played: it tells the run the scene is there to take
/// the recorded frames, and at each frame that has a checkpoint compares the race clock and the
/// bike's place with the recording's. The same build fed the same frames lands on the same bits;
/// anything else is a divergence.
/// </summary>
public sealed class ReplayPlayer : Component
{
    /// <summary>How far the bike may be from the recorded place, metres: float noise, not a different race.</summary>
    public const float positionTolerance = 0.01f;

    public ReplayRun? run;
    public LapTimer? lapTimer;
    public Transform? bike;
    /// <summary>Whether the bike has been set on the ground at the start.</summary>
    public Func<bool> dropped = static () => false;
    int nextCheckpoint;
    bool dropSeen;

    long requestedBefore;
    Func<long[]?>? plan;

    // The recorder beside it takes the same count at the same moment.
    protected override void OnStart() => requestedBefore = TerrainRun.Current.requested;

    protected override void OnEnable()
    {
        if (run == null) return;
        run.live = true;
        var r = run;
        plan ??= () => r.Deliveries(requestedBefore);
        TerrainRun.Current.deliveryPlan = plan;
    }

    protected override void OnDisable()
    {
        var terrain = TerrainRun.Current;
        if (plan != null && terrain.deliveryPlan == plan) terrain.deliveryPlan = null;
    }

    protected override void OnLateUpdate()
    {
        if (run == null || run.done || run.frame < 0) return;
        // The load came to the drop at a frame of its own: the recording goes on from its drop.
        if (!dropSeen && dropped())
        {
            dropSeen = true;
            if (run.file.dropFrame >= 0) run.Seek(run.file.dropFrame);
        }
        var checks = run.file.checkpoints;
        while (nextCheckpoint < checks.Count && checks[nextCheckpoint].frame < run.frame) nextCheckpoint++;
        while (nextCheckpoint < checks.Count && checks[nextCheckpoint].frame == run.frame)
        {
            var c = checks[nextCheckpoint++];
            if (Differs(c, LapTimer.elapsedTime, bike?.position ?? default, lapTimer?.isRaceFinished == true, run.file.finished) is { } why)
            {
                run.Diverge(c.time, why);
                return;
            }
            if (c.mark == ReplayFile.Mark.End) run.Match(LapTimer.elapsedTime);
        }
    }

    /// <summary>How the race at a checkpoint's frame differs from the recording, or null when it does not.</summary>
    public static string? Differs(ReplayFile.Checkpoint c, float time, Vector3 position, bool finished, bool recordedFinished)
    {
        if (time != c.time)
        {
            // To the millisecond they may read alike: then the seconds in full say how far apart.
            var (now, then) = LapTimer.FormatTime(time) != LapTimer.FormatTime(c.time) ? (LapTimer.FormatTime(time), LapTimer.FormatTime(c.time))
                : (time.ToString("0.000000", CultureInfo.InvariantCulture) + " s", c.time.ToString("0.000000", CultureInfo.InvariantCulture) + " s");
            return $"the race clock reads {now}, the recording {then} ({What(c.mark)})";
        }
        float off = Vector3.Distance(position, c.position);
        if (!(off <= positionTolerance))
            return string.Create(CultureInfo.InvariantCulture, $"the bike is {off:0.###} m from where it was ({What(c.mark)})");
        if (c.mark == ReplayFile.Mark.End && finished != recordedFinished)
            return recordedFinished ? "the race has not finished where the recording did" : "the race finished where the recording had not";
        return null;
    }

    static string What(ReplayFile.Mark m) => m switch
    {
        ReplayFile.Mark.Section => "at a quarter of the route",
        ReplayFile.Mark.Decided => "where the race was decided",
        ReplayFile.Mark.End => "at the recording's end",
        _ => "on the way",
    };
}

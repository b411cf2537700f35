using Hoverline.bike;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.game;
using Hoverline.track;

namespace Hoverline.tools;

/// <summary>
/// Keeps the run line's race figures current — outcome, race time, limit, lowest hit points,
/// collisions, seconds off the course, top speed, roll-overs — and ends a scripted run with the race.
/// </summary>
public sealed class RaceReport : Component
{
    /// <summary>Frames the run goes on after the bike is wrecked, so the explosion can be seen.</summary>
    public const int framesAfterWreck = 40;

    /// <summary>Game seconds a scripted race waits for its start before the run ends.</summary>
    public const float secondsWithoutStart = 300;

    public LapTimer? lapTimer;
    public BikeCondition? condition;
    public TrackChecker? checker;
    public Orientation? orientation;
    public Rigidbody? rb;
    public float timeToWin;
    /// <summary>Called once the race has ended (scripted runs stop there); none in a played game.</summary>
    public Action? endRun;

    public string outcome = "unfinished";
    public float topSpeed;
    public int rollOvers;
    bool wasUpsideDown;
    long wreckedFrame = -1, decidedFrame = -1;
    /// <summary>Frames the run goes on after the finish, so the finish screen's buttons can be seen.</summary>
    public const int framesAfterFinish = 75;
    bool ended;

    protected override void OnUpdate()
    {
        if (lapTimer?.outcome != null) outcome = lapTimer.outcome;
        else if (BikeCondition.hasDestroyed) outcome = "destroyed";
        else if (outcome == "destroyed")
        {
            // Repaired: the race goes on, and so does a scripted run.
            outcome = "unfinished";
            wreckedFrame = -1;
        }
        if (!LapTimer.paused && rb != null && rb.gameObject.activeInHierarchy) topSpeed = MathF.Max(topSpeed, rb.velocity.Length());
        if (orientation != null)
        {
            if (wasUpsideDown && !orientation.upsideDown) rollOvers++;
            wasUpsideDown = orientation.upsideDown;
        }
        Publish();

        if (ended || endRun == null) return;
        if (outcome is "won" or "lost")
        {
            // The finish screen's buttons come after a second of real time: the run shows them.
            if (decidedFrame < 0) decidedFrame = Time.frameCount;
            else if (Time.frameCount - decidedFrame >= framesAfterFinish) End(outcome);
        }
        // A race that cannot be finished any more (or never starts) still ends the run, undecided.
        else if (LapTimer.elapsedTime > timeToWin * 3 + 60) End("overTime");
        else if (LapTimer.elapsedTime == 0 && Time.time > secondsWithoutStart) End("noStart");
        else if (outcome == "destroyed")
        {
            if (wreckedFrame < 0) wreckedFrame = Time.frameCount;
            else if (Time.frameCount - wreckedFrame >= framesAfterWreck) End(outcome);
        }
    }

    /// <summary>Why the race ended the run (the run line's <c>endedBy</c>), in words.</summary>
    public static string EndWords(string endedBy) => endedBy switch
    {
        "won" or "lost" => $"the race was {endedBy} and the run ends with it",
        "destroyed" => "the bike was destroyed and the run ends with it",
        "overTime" => "the race ran past three times its time limit and a minute, and the run ends there",
        "noStart" => FormattableString.Invariant($"the race never started (no gas or brake), and a scripted race ends once {secondsWithoutStart:0} s of game time pass without one"),
        _ => "the race ended the run",
    };

    void End(string endedBy)
    {
        ended = true;
        RunStats.Set("endedBy", endedBy);
        Log.Info("Race over: " + outcome);
        endRun?.Invoke();
    }

    void Publish()
    {
        RunStats.Set("outcome", outcome);
        RunStats.Set("raceTime", Math.Round(LapTimer.elapsedTime, 3));
        RunStats.Set("timeToWin", Math.Round(timeToWin, 3));
        RunStats.Set("hitpointsMin", Math.Round(condition == null || float.IsInfinity(condition.hitpointsMin) ? 0 : condition.hitpointsMin, 1));
        RunStats.Set("collisions", condition?.collisions ?? 0);
        RunStats.Set("offTrackSeconds", Math.Round(checker?.offTrackSeconds ?? 0, 2));
        RunStats.Set("topSpeed", Math.Round(topSpeed, 1));
        RunStats.Set("rollOvers", rollOvers);
        // The line the wreck screen shows, once the bike has been wrecked this race.
        if (condition != null && condition.wreckCause.kind != DamageKind.Unknown) RunStats.Set("wreckCause", condition.wreckCause.WreckLine);
    }
}

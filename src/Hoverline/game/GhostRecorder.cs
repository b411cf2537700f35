using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.game;

/// <summary>
/// Samples the bike's pose on the race clock at a fixed rate and, when the race ends with a new
/// best finish on its level, keeps the recording as that level's ghost.
/// </summary>
public sealed class GhostRecorder : Component
{
    public LapTimer? lapTimer;
    public Transform? bike;
    public Rigidbody? rb;
    public int level;
    /// <summary>Off for runs that must leave the player's data alone (a headless autopilot run, a demo).</summary>
    public bool keep = true;

    public GhostRecording recording { get; private set; } = new();
    float lastTime;
    GhostRecording.Pose lastPose;
    bool started;

    protected override void OnEnable()
    {
        if (lapTimer != null) lapTimer.RaceDecided += OnRaceDecided;
    }

    protected override void OnDisable()
    {
        if (lapTimer != null) lapTimer.RaceDecided -= OnRaceDecided;
    }

    protected override void OnLateUpdate()
    {
        if (bike == null || lapTimer == null || lapTimer.isRaceFinished) return;
        Sample(LapTimer.elapsedTime, new GhostRecording.Pose(bike.position, bike.rotation, rb?.velocity.Length() ?? 0));
    }

    /// <summary>
    /// Feeds the pose at race time <paramref name="t"/>: every sample time passed since the last
    /// call gets the pose between the two, so samples sit on the rate's exact ticks. A clock that
    /// went back (a restart) starts the recording over.
    /// </summary>
    public void Sample(float t, GhostRecording.Pose pose)
    {
        if (t < lastTime || (t <= 0 && started))
        {
            recording = new GhostRecording();
            started = false;
        }
        if (t <= 0)
        {
            lastTime = 0;
            lastPose = pose;
            return;
        }
        if (!started)
        {
            recording.samples.Add(lastPose);
            started = true;
        }
        float step = 1f / recording.sampleRate;
        while (recording.samples.Count < GhostRecording.maxSamples)
        {
            float next = recording.samples.Count * step;
            if (next > t) break;
            float k = t > lastTime ? (next - lastTime) / (t - lastTime) : 1;
            k = Math.Clamp(k, 0, 1);
            recording.samples.Add(new GhostRecording.Pose(
                System.Numerics.Vector3.Lerp(lastPose.position, pose.position, k),
                System.Numerics.Quaternion.Slerp(lastPose.rotation, pose.rotation, k),
                lastPose.speed + (pose.speed - lastPose.speed) * k));
        }
        lastTime = t;
        lastPose = pose;
    }

    void OnRaceDecided(LapTimer timer)
    {
        if (!keep || !timer.isNewBest || !(timer.finishTime > 0) || recording.samples.Count < 2) return;
        recording.level = level;
        recording.finishTime = timer.finishTime;
        GhostStore.Keep(recording, SaveLoadManager.progress);
    }
}

using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.terrain;

namespace Hoverline.game;

/// <summary>
/// Keeps the race scene's every frame (its length and the controls as the game read them) and
/// checkpoints of the bike on the race clock: every couple of seconds, at each quarter, when the
/// race is decided. <see cref="Snapshot"/> makes the replay of all of it so far; a scripted run
/// with an output file writes it when the run ends.
/// </summary>
public sealed class ReplayRecorder : Component
{
    /// <summary>Frames between two timed checkpoints.</summary>
    public const int tickFrames = 120;

    public LapTimer? lapTimer;
    public Transform? bike;
    public GhostRecorder? ghostRecorder;
    public GhostRider? ghostRider;
    public int level;
    /// <summary>The seed the course drew its diamonds, enemies and rocks from.</summary>
    public Func<int>? diamondSeed;
    /// <summary>The autopilot's skill name when it drives the race, "" otherwise, with its seed and retry.</summary>
    public string autopilot = "";
    public int autopilotSeed, autopilotRetry;
    /// <summary>Whether the bike has been set on the ground at the start.</summary>
    public Func<bool> dropped = static () => false;
    /// <summary>The display quality the race runs at, as its number.</summary>
    public byte quality;
    /// <summary>Where a scripted run writes the replay as it ends (--replay-out), or null.</summary>
    public string? outFile;

    readonly ReplayFrames frames = new();
    readonly List<ushort> deliveries = new();
    readonly List<int> deliveredIds = new();
    int deliveredThisFrame;
    long requestedBefore;
    TerrainRun? terrain;
    double startTime = -1, startBacklog;
    readonly List<ReplayFile.Checkpoint> checkpoints = new();
    readonly bool[] sectionSeen = new bool[4];
    byte[] progress = [], preferences = [];
    bool decidedPending, finishPending, full;
    int dropFrame = -1;
    // The clock and the bike at the last frame kept: the replay's end, whenever it is taken.
    float lastTime;
    System.Numerics.Vector3 lastPosition;

    public int frameCount => frames.count;

    protected override void OnStart()
    {
        terrain = TerrainRun.Current;
        requestedBefore = terrain.requested;
        terrain.Delivered += OnDelivered;
        // This frame's physics backlog is not yet added to: so the replay's frame starts from it.
        startTime = Time.time;
        startBacklog = World.Current.physicsBacklog;
        if (SaveLoadManager.progress is { } p) progress = ProgressFormat.Encode(p);
        if (SafeFile.TryRead(DataFolder.Combine(Preferences.FileName), 1 << 20, out var bytes, out _) == SafeFile.Outcome.Read) preferences = bytes;
    }

    protected override void OnEnable()
    {
        if (lapTimer != null) lapTimer.RaceDecided += OnRaceDecided;
    }

    protected override void OnDisable()
    {
        if (lapTimer != null) lapTimer.RaceDecided -= OnRaceDecided;
    }

    void OnDelivered(long id)
    {
        if (full || deliveredThisFrame == ushort.MaxValue || deliveredIds.Count >= ReplayFile.maxDeliveredIds) return;
        deliveredIds.Add((int)(id - requestedBefore));
        deliveredThisFrame++;
    }

    // The timer has cleared its splits by the time the race is decided: the finish is its own.
    void OnRaceDecided(LapTimer t)
    {
        decidedPending = true;
        finishPending = t.isRaceFinished && t.finishTime > 0;
    }

    protected override void OnLateUpdate()
    {
        if (full) return;
        if (frames.count >= ReplayFile.maxFrames || checkpoints.Count >= ReplayFile.maxCheckpoints - 8)
        {
            full = true;
            Log.Info("The replay stops recording: the scene has run longer than a replay keeps");
            return;
        }
        int k = frames.count;
        frames.Add(ReplayFrames.State.Read(Time.unscaledDeltaTime));
        deliveries.Add((ushort)deliveredThisFrame);
        deliveredThisFrame = 0;
        if (dropFrame < 0 && dropped()) dropFrame = k;
        float t = lastTime = LapTimer.elapsedTime;
        lastPosition = bike?.position ?? default;
        var times = lapTimer?.times;
        if (times != null)
            for (int i = 0; i < 4; i++)
            {
                if (times[i] == 0) sectionSeen[i] = false;
                else if (!sectionSeen[i])
                {
                    sectionSeen[i] = true;
                    Mark(k, ReplayFile.Mark.Section);
                }
            }
        if (decidedPending)
        {
            decidedPending = false;
            if (finishPending && !sectionSeen[3]) Mark(k, ReplayFile.Mark.Section);
            finishPending = false;
            Mark(k, ReplayFile.Mark.Decided);
        }
        else if (t > 0 && k % tickFrames == 0) Mark(k, ReplayFile.Mark.Tick);
    }

    void Mark(int frame, ReplayFile.Mark mark) => checkpoints.Add(new ReplayFile.Checkpoint(frame, LapTimer.elapsedTime, bike?.position ?? default, mark));

    /// <summary>The replay of the scene so far, or null before its first frame.</summary>
    public ReplayFile? Snapshot()
    {
        if (frames.count == 0) return null;
        var f = new ReplayFile
        {
            build = GameVersion.buildStamp,
            level = level,
            diamondSeed = diamondSeed?.Invoke() ?? 0,
            autopilot = autopilot,
            autopilotSeed = autopilotSeed,
            autopilotRetry = autopilotRetry,
            dropFrame = dropFrame,
            startTime = startTime,
            startBacklog = startBacklog,
            deliveries = deliveries.ToArray(),
            deliveredIds = deliveredIds.ToArray(),
            quality = quality,
            progress = progress,
            preferences = preferences,
            flown = ghostRider?.ghost,
            finalTime = lastTime,
            finished = lapTimer?.isRaceFinished == true,
        };
        if (!ReplayFrames.TryRead(frames.bytes, frames.count, out var copy, out _)) return null;
        f.frames = copy!;
        f.checkpoints.AddRange(checkpoints);
        f.checkpoints.Add(new ReplayFile.Checkpoint(frames.count - 1, lastTime, lastPosition, ReplayFile.Mark.End));
        // The race's path as a ghost: the picture when it cannot be played again.
        var ride = new GhostRecording { level = level };
        var own = ghostRecorder?.recording;
        if (own != null) ride.samples.AddRange(own.samples);
        if (ride.samples.Count == 0) ride.samples.Add(new GhostRecording.Pose(lastPosition, System.Numerics.Quaternion.Identity, 0));
        ride.finishTime = f.finished && lapTimer != null && lapTimer.finishTime > 0 ? lapTimer.finishTime : Math.Max(f.finalTime, 0.001f);
        f.ride = ride;
        return f;
    }

    protected override void OnDestroy()
    {
        if (terrain != null) terrain.Delivered -= OnDelivered;
        if (outFile == null) return;
        var replay = Snapshot();
        if (replay == null)
        {
            Log.Notice($"no replay written: the race scene ran no frame ({outFile})");
            return;
        }
        if (!ReplayStore.Write(replay, outFile, out var problem)) Log.Notice($"no replay written: {problem}");
    }
}

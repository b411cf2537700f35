using System.Globalization;
using Hoverline.Engine.Backends;
using Hoverline.Engine.Core;

namespace Hoverline.game;

/// <summary>
/// A replay being played: from the race scene's first frame on, each frame's length and controls
/// come from the file, and the race's checkpoints are compared with the file's as they pass. The
/// run ends at the recording's last frame, or at the first checkpoint that differs.
/// </summary>
public sealed class ReplayRun(ReplayFile file) : IFrameFeed
{
    public readonly ReplayFile file = file;
    ReplayFrames.Cursor cursor = file.frames.Read();
    readonly ReplayFrames.State applied = new();
    int next;

    /// <summary>Whether the race scene is there to take the frames (set by its player when it is enabled).</summary>
    public bool live;
    /// <summary>The frame of the recording running now; -1 before the first.</summary>
    public int frame { get; private set; } = -1;
    public bool done { get; private set; }
    /// <summary>Why the race went another way than the recording, or null; set once.</summary>
    public string? divergence { get; private set; }
    public bool matched => done && divergence == null;
    /// <summary>The race clock at the recording's end, as the replay came to it.</summary>
    public float finalTime { get; private set; }

    /// <summary>The autopilot drove the recorded race: it drives again, and the frames bring only their lengths.</summary>
    bool drivenByAutopilot => file.autopilot.Length > 0;

    int[]? firstDelivered;

    /// <summary>
    /// The requests whose worker results the recording's frame running now handed over, numbered
    /// after <paramref name="requestedBefore"/>, the requests made before the race scene's first
    /// frame; null where the file does not say.
    /// </summary>
    public long[]? Deliveries(long requestedBefore)
    {
        if (!live || done || frame < 0 || frame >= file.deliveries.Length) return null;
        if (firstDelivered == null)
        {
            firstDelivered = new int[file.deliveries.Length];
            for (int i = 1; i < firstDelivered.Length; i++) firstDelivered[i] = firstDelivered[i - 1] + file.deliveries[i - 1];
        }
        var ids = new long[file.deliveries[frame]];
        for (int i = 0; i < ids.Length; i++) ids[i] = requestedBefore + file.deliveredIds[firstDelivered[frame] + i];
        return ids;
    }

    public float? BeforeInput()
    {
        if (!live || done) return null;
        if (next >= file.frames.count || !cursor.Next())
        {
            Diverge(file.finalTime, "the recording ended before its last checkpoint");
            return null;
        }
        next++;
        frame++;
        if (frame == 0 && file.startTime >= 0) World.Current.SetNextFrameClock(file.startTime, file.startBacklog);
        if (!drivenByAutopilot) ReplayFrames.ApplyBeforePoll(cursor.state, applied);
        return cursor.state.deltaTime;
    }

    public void AfterInput()
    {
        if (live && !done && !drivenByAutopilot) ReplayFrames.ApplyAfterPoll(cursor.state);
    }

    /// <summary>Goes on as if frame <paramref name="at"/> of the recording were the one running now.</summary>
    public void Seek(int at)
    {
        if (at == frame || at < 0 || at >= file.frames.count) return;
        cursor = file.frames.Read();
        for (int i = 0; i <= at; i++) cursor.Next();
        next = at + 1;
        frame = at;
    }

    public void Diverge(float at, string why)
    {
        if (done) return;
        done = true;
        divergence = "replay diverges at " + at.ToString("0.00", CultureInfo.InvariantCulture) + " s: " + why;
    }

    public void Match(float final)
    {
        if (done) return;
        finalTime = final;
        done = true;
    }
}

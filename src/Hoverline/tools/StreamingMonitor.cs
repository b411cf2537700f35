using System.Diagnostics;
using Hoverline.Engine.Core;
using Hoverline.terrain;

namespace Hoverline.tools;

/// <summary>
/// Samples the process's memory during a race, so a scripted run shows whether it levels off, and
/// the race's own frame times (time between frame steps). Both stay the same size however long the
/// race: at most <see cref="maxSamples"/> memory samples, thinned to every other one (and the
/// spacing doubled) when full.
/// </summary>
public sealed class StreamingMonitor : Component
{
    public float interval = 20f;
    public const int maxSamples = 120;
    double next;
    readonly List<double> rssSamples = new(maxSamples), managedSamples = new(maxSamples);

    readonly FrameTimeHistogram frameMs = new();
    long lastTicks;
    int mostTreesShown, mostTreesNear, treePoolSize;

    protected override void OnStart()
    {
        next = Time.time + interval;
        // The race's frame figures are read when the run line is written: they cover every race frame.
        RunStats.SetAtReport("raceFrames", () => frameMs.count);
        RunStats.SetAtReport("raceFrameMsMedian", () => Math.Round(frameMs.Median, 3));
        RunStats.SetAtReport("raceFrameMsP99", () => Math.Round(frameMs.P99, 3));
        RunStats.SetAtReport("raceFrameMsMax", () => Math.Round(frameMs.max, 3));
        // Where the main thread spent the race frames over the slow mark: mean per slow frame, and the slowest alone.
        var profile = World.Current.frameProfile;
        RunStats.SetAtReport("raceFrameStageMs", profile.FrameStageMeans);
        RunStats.SetAtReport("raceFramePartMs", profile.FramePartMeans);
        RunStats.SetAtReport("raceFramesOver50Ms", () => profile.slowFrames);
        RunStats.SetAtReport("raceFramesOver50MsWithGc", () => profile.slowFramesWithGc);
        RunStats.SetAtReport("slowFrameStageMs", profile.SlowFrameStageMeans);
        RunStats.SetAtReport("slowFramePartMs", profile.SlowFramePartMeans);
        RunStats.SetAtReport("slowestFrameMs", () => Math.Round(profile.worstFrameMs, 2));
        RunStats.SetAtReport("slowestFrameStageMs", profile.WorstFrameStages);
        RunStats.SetAtReport("slowestFramePartMs", profile.WorstFrameParts);
        // The tree figures too: the end of the race falls between two samples.
        RunStats.SetAtReport("treePoolSize", () => { Report(); return treePoolSize; });
        RunStats.SetAtReport("mostTreesShown", () => { Report(); return mostTreesShown; });
        RunStats.SetAtReport("mostTreesWithin2500m", () => { Report(); return mostTreesNear; });
    }

    protected override void OnUpdate()
    {
        long now = Stopwatch.GetTimestamp();
        // The profile counts from the first race frame on, as the race's own frame times do.
        if (lastTicks == 0) World.Current.frameProfile.CountFromNextFrame();
        if (lastTicks != 0)
        {
            frameMs.Add((float)Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds);
            if (frameMs.count % 600 == 0) Report();
        }
        lastTicks = now;
        if (Time.time < next) return;
        if (rssSamples.Count == maxSamples)
        {
            // The next sample falls on the doubled spacing, half a new interval on.
            Thin(rssSamples);
            Thin(managedSamples);
            interval *= 2;
            next += interval / 2;
            return;
        }
        next += interval;
        using var p = Process.GetCurrentProcess();
        rssSamples.Add(Math.Round(p.WorkingSet64 / (1024.0 * 1024.0), 1));
        managedSamples.Add(Math.Round(GC.GetTotalMemory(false) / (1024.0 * 1024.0), 1));
        RunStats.Set("memorySampleSeconds", interval);
        RunStats.Set("rssMbSamples", rssSamples.ToArray());
        RunStats.Set("managedMbSamples", managedSamples.ToArray());
        RunStats.Set("managedMb", managedSamples[^1]);
    }

    // Keeps every second sample: those a doubled spacing would have taken.
    static void Thin(List<double> samples)
    {
        int n = 0;
        for (int i = 1; i < samples.Count; i += 2) samples[n++] = samples[i];
        samples.RemoveRange(n, samples.Count - n);
    }

    protected override void OnDisable() => Report();

    /// <summary>The tree figures, sampled every 600 race frames, when the race ends and when the run line is written.</summary>
    void Report()
    {
        if (frameMs.count == 0) return;
        var trees = terrain.ObjectPooler.GetInstance()?.GetPool(terrain.ObjectPooler.TREE);
        if (trees != null && !gameObject.IsDestroyed && gameObject.activeInHierarchy)
        {
            treePoolSize = trees.size;
            mostTreesShown = Math.Max(mostTreesShown, trees.pool.Count(t => t.activeSelfFlag));
            var here = transform.position;
            mostTreesNear = Math.Max(mostTreesNear, trees.pool.Count(t => t.activeSelfFlag && System.Numerics.Vector3.Distance(t.transform.position, here) < 2500));
        }
    }
}

using System.Diagnostics;
using Hoverline.Engine.Core;
using Hoverline.terrain;

namespace Hoverline.tools;

/// <summary>
/// Samples the process's memory every 20 s of a race, so a scripted run shows whether it levels off,
/// and the race's own frame times (time between frame steps).
/// </summary>
public sealed class StreamingMonitor : Component
{
    public float interval = 20f;
    double next;
    readonly List<double> samples = new();

    readonly List<float> frameMs = new(8192);
    long lastTicks;
    int mostTreesShown, mostTreesNear;

    protected override void OnStart() => next = Time.time + interval;

    protected override void OnUpdate()
    {
        long now = Stopwatch.GetTimestamp();
        if (lastTicks != 0)
        {
            frameMs.Add((float)Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds);
            if (frameMs.Count % 600 == 0) Report();
        }
        lastTicks = now;
        if (Time.time < next) return;
        next += interval;
        using var p = Process.GetCurrentProcess();
        samples.Add(Math.Round(p.WorkingSet64 / (1024.0 * 1024.0), 1));
        RunStats.Set("rssMbEvery20s", samples.ToArray());
        RunStats.Set("managedMb", Math.Round(GC.GetTotalMemory(false) / (1024.0 * 1024.0), 1));
    }

    protected override void OnDisable() => Report();

    /// <summary>Frame times of the race alone (the run's figures include the menu and the loading).</summary>
    void Report()
    {
        if (frameMs.Count == 0) return;
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        RunStats.Set("raceFrames", sorted.Length);
        RunStats.Set("raceFrameMsMedian", Math.Round(sorted[sorted.Length / 2], 3));
        RunStats.Set("raceFrameMsP99", Math.Round(sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1)], 3));
        RunStats.Set("raceFrameMsMax", Math.Round(sorted[^1], 3));
        var trees = terrain.ObjectPooler.GetInstance()?.GetPool(terrain.ObjectPooler.TREE);
        if (trees != null && !gameObject.IsDestroyed && gameObject.activeInHierarchy)
        {
            RunStats.Set("treePoolSize", trees.size);
            mostTreesShown = Math.Max(mostTreesShown, trees.pool.Count(t => t.activeSelfFlag));
            RunStats.Set("mostTreesShown", mostTreesShown);
            var here = transform.position;
            mostTreesNear = Math.Max(mostTreesNear, trees.pool.Count(t => t.activeSelfFlag && System.Numerics.Vector3.Distance(t.transform.position, here) < 2500));
            RunStats.Set("mostTreesWithin2500m", mostTreesNear);
        }
    }
}

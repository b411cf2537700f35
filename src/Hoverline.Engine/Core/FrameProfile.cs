using System.Diagnostics;

namespace Hoverline.Engine.Core;

/// <summary>
/// Where the main thread's time went in the frames that took too long: every frame sums the time of
/// each stage (worker results, scripts, physics, routines, drawing, …) and of named parts inside them
/// (streaming, tree placement, collider builds, garbage collection); a frame over
/// <see cref="slowFrameMs"/> adds its sums to the slow-frame totals, and the slowest keeps its own.
/// Stages follow one another and add up to the frame; parts lie inside stages and may overlap.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>A frame longer than this counts as slow.</summary>
    public const double slowFrameMs = 50;

    /// <summary>The frame's stages in the order they run; whatever they leave is "other".</summary>
    public static IReadOnlyList<string> stageNames { get; } = Array.AsReadOnly(new[] { "input", "jobs", "starts", "physics", "scripts", "routines", "lateScripts", "sceneLoad", "destroy", "render", "other" });

    public const int input = 0, jobs = 1, starts = 2, physics = 3, scripts = 4, routines = 5, lateScripts = 6, sceneLoad = 7, destroy = 8, render = 9, other = 10;

    readonly List<string> partNames = new();
    double[] stageMs = new double[stageNames.Count], partMs = Array.Empty<double>();
    double[] slowStageMs = new double[stageNames.Count], slowPartMs = Array.Empty<double>();
    double[] worstStageMs = new double[stageNames.Count], worstPartMs = Array.Empty<double>();
    double[] allStageMs = new double[stageNames.Count], allPartMs = Array.Empty<double>();
    TimeSpan gcPauseAtStart;
    int gcCountAtStart;
    readonly int gcPart;

    public FrameProfile() => gcPart = Part("gc");

    /// <summary>Frames over <see cref="slowFrameMs"/> since counting began, and the longest frame among them.</summary>
    public int slowFrames { get; private set; }
    public double worstFrameMs { get; private set; }
    /// <summary>Frames counted, slow or not.</summary>
    public int frames { get; private set; }

    /// <summary>Slow frames during which a garbage collection ran.</summary>
    public int slowFramesWithGc { get; private set; }

    /// <summary>When false (the default) frames are timed but not counted.</summary>
    public bool counting { get; private set; }
    bool countFromNext;

    /// <summary>Counting begins with the next frame: a host calls this where its own figures start.</summary>
    public void CountFromNextFrame() => countFromNext = true;

    /// <summary>The slot of a named part, made the first time the name is asked for.</summary>
    public int Part(string name)
    {
        int i = partNames.IndexOf(name);
        if (i >= 0) return i;
        partNames.Add(name);
        Array.Resize(ref partMs, partNames.Count);
        Array.Resize(ref slowPartMs, partNames.Count);
        Array.Resize(ref worstPartMs, partNames.Count);
        Array.Resize(ref allPartMs, partNames.Count);
        return partNames.Count - 1;
    }

    public static long Start() => Stopwatch.GetTimestamp();

    public void AddStage(int stage, long startTicks) => stageMs[stage] += Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;

    public void AddPart(int part, long startTicks) => partMs[part] += Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;

    public void AddPartMs(int part, double ms) => partMs[part] += ms;

    /// <summary>Starts a frame's sums.</summary>
    public void BeginFrame()
    {
        if (countFromNext) counting = true;
        Array.Clear(stageMs);
        Array.Clear(partMs);
        gcPauseAtStart = GC.GetTotalPauseDuration();
        gcCountAtStart = GC.CollectionCount(0);
    }

    /// <summary>Ends the frame that took <paramref name="frameMs"/> in all; a slow one is counted.</summary>
    public void EndFrame(double frameMs)
    {
        partMs[gcPart] = (GC.GetTotalPauseDuration() - gcPauseAtStart).TotalMilliseconds;
        double staged = 0;
        for (int i = 0; i < other; i++) staged += stageMs[i];
        stageMs[other] = Math.Max(0, frameMs - staged);
        if (watch != null) Watch(frameMs);
        if (!counting) return;
        frames++;
        for (int i = 0; i < stageMs.Length; i++) allStageMs[i] += stageMs[i];
        for (int i = 0; i < partMs.Length; i++) allPartMs[i] += partMs[i];
        if (frameMs <= slowFrameMs) return;
        slowFrames++;
        if (GC.CollectionCount(0) != gcCountAtStart) slowFramesWithGc++;
        for (int i = 0; i < stageMs.Length; i++) slowStageMs[i] += stageMs[i];
        for (int i = 0; i < partMs.Length; i++) slowPartMs[i] += partMs[i];
        if (frameMs <= worstFrameMs) return;
        worstFrameMs = frameMs;
        Array.Copy(stageMs, worstStageMs, stageMs.Length);
        Array.Copy(partMs, worstPartMs, partMs.Length);
    }

    // ---- A watched stretch of frames (a scene's loading), timed on its own ----

    sealed class Watched
    {
        public int frames;
        public double worstMs;
        public double[] stageTotals = new double[stageNames.Count], partTotals = [], worstStages = new double[stageNames.Count], worstParts = [];
    }

    Watched? watch, watched;

    /// <summary>
    /// Starts timing a stretch of frames, the current one included (a scene load: its builder runs
    /// inside a frame); a stretch already being timed goes on.
    /// </summary>
    public void StartWatch()
    {
        if (watch != null) return;
        watch = new Watched();
        watched = watch;
    }

    /// <summary>The stretch ends before the current frame, which is left out (it is the first of what follows).</summary>
    public void EndWatch() => watch = null;

    public bool isWatching => watch != null;

    /// <summary>Frames in the last (or current) watched stretch, and the longest of them.</summary>
    public int watchedFrames => watched?.frames ?? 0;

    public double watchedWorstMs => watched?.worstMs ?? 0;

    /// <summary>The longest watched frame's milliseconds by stage, then by part.</summary>
    public Dictionary<string, double> WatchedWorstStages() => Named(stageNames, watched?.worstStages ?? new double[stageNames.Count], 1);

    public Dictionary<string, double> WatchedWorstParts() => Named(partNames, Fit(watched?.worstParts), 1);

    /// <summary>The watched stretch's total milliseconds by stage, then by part.</summary>
    public Dictionary<string, double> WatchedStageTotals() => Named(stageNames, watched?.stageTotals ?? new double[stageNames.Count], 1);

    public Dictionary<string, double> WatchedPartTotals() => Named(partNames, Fit(watched?.partTotals), 1);

    double[] Fit(double[]? ms)
    {
        var fitted = new double[partNames.Count];
        if (ms != null) Array.Copy(ms, fitted, Math.Min(ms.Length, fitted.Length));
        return fitted;
    }

    void Watch(double frameMs)
    {
        var w = watch!;
        w.frames++;
        if (w.partTotals.Length < partMs.Length) Array.Resize(ref w.partTotals, partMs.Length);
        for (int i = 0; i < stageMs.Length; i++) w.stageTotals[i] += stageMs[i];
        for (int i = 0; i < partMs.Length; i++) w.partTotals[i] += partMs[i];
        if (frameMs > w.worstMs)
        {
            w.worstMs = frameMs;
            Array.Copy(stageMs, w.worstStages, stageMs.Length);
            w.worstParts = (double[])partMs.Clone();
        }
    }

    double meanScale => slowFrames == 0 ? 0 : 1.0 / slowFrames;

    /// <summary>Mean milliseconds per slow frame of each stage, by name in frame order.</summary>
    public Dictionary<string, double> SlowFrameStageMeans() => Named(stageNames, slowStageMs, meanScale);

    /// <summary>Mean milliseconds per slow frame of each part, by name.</summary>
    public Dictionary<string, double> SlowFramePartMeans() => Named(partNames, slowPartMs, meanScale);

    /// <summary>Mean milliseconds per counted frame of each stage and of each part.</summary>
    public Dictionary<string, double> FrameStageMeans() => Named(stageNames, allStageMs, frames == 0 ? 0 : 1.0 / frames);

    public Dictionary<string, double> FramePartMeans() => Named(partNames, allPartMs, frames == 0 ? 0 : 1.0 / frames);

    /// <summary>The slowest frame's milliseconds by stage, then by part.</summary>
    public Dictionary<string, double> WorstFrameStages() => Named(stageNames, worstStageMs, 1);

    public Dictionary<string, double> WorstFrameParts() => Named(partNames, worstPartMs, 1);

    static Dictionary<string, double> Named(IReadOnlyList<string> names, double[] ms, double scale)
    {
        var d = new Dictionary<string, double>(names.Count);
        for (int i = 0; i < names.Count; i++) d[names[i]] = Math.Round(ms[i] * scale, 2);
        return d;
    }
}

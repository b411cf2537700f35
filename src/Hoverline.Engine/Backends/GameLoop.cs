using Hoverline.Engine.Services;
using System.Diagnostics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Backends;

/// <summary>Frame timings of a run, for the JSON line printed at exit.</summary>
public sealed class FrameStats
{
    // A histogram, not a list: a soak run of days keeps the same few kilobytes.
    readonly FrameTimeHistogram frameMs = new();

    public int frames { get; private set; }

    /// <summary>The game time the run covered, in seconds.</summary>
    public double gameSeconds { get; internal set; }

    internal void Add(float ms)
    {
        frameMs.Add(ms);
        frames++;
    }

    public float Median => frameMs.Median;
    public float P99 => frameMs.P99;
    public float Max => frameMs.max;
    public float Percentile(double p) => frameMs.Percentile(p);

    /// <summary>Peak resident memory of the process in megabytes.</summary>
    public static double PeakRssMb()
    {
        try
        {
            if (File.Exists("/proc/self/status"))
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}

/// <summary>Drives a world with a backend until the window closes or a frame or time limit is hit.</summary>
public static class GameLoop
{
    /// <param name="fixedFrameTime">When set, every frame advances the clock by this much (headless runs).</param>
    /// <param name="feed">Frames played from a recording: their lengths and input go in first.</param>
    public static FrameStats Run(World world, IBackend backend, int? maxFrames = null, double? maxSeconds = null, float? fixedFrameTime = null, Func<bool>? stop = null, IFrameFeed? feed = null)
    {
        var stats = new FrameStats();
        double last = backend.Now();
        double gameSeconds = 0;
        long ticks = Stopwatch.Frequency;
        while (!backend.quitRequested)
        {
            if (maxFrames.HasValue && stats.frames >= maxFrames.Value) break;
            if (maxSeconds.HasValue && gameSeconds >= maxSeconds.Value - 1e-9) break;
            if (stop != null && stop()) break;
            if (world.fatalError != null) break;
            long t0 = Stopwatch.GetTimestamp();
            double now = backend.Now();
            float dt = fixedFrameTime ?? (float)(now - last);
            last = now;
            float? fed = feed?.BeforeInput();
            if (fed is float f) dt = f;
            var profile = world.frameProfile;
            profile.BeginFrame();
            long stage = FrameProfile.Start();
            if (Screen.TakeDisplayModeChange(world) is { } mode) backend.ApplyDisplayMode(mode);
            backend.BeginFrame();
            feed?.AfterInput();
            Hoverline.Engine.UI.UiSystem.ProcessInput();
            profile.AddStage(FrameProfile.input, stage);
            world.Tick(dt);
            stage = FrameProfile.Start();
            backend.EndFrame(world);
            profile.AddStage(FrameProfile.render, stage);
            if (ScreenCapture.TakeRequest(world) is { } shot)
            {
                bool written;
                WriteFailure? failure = null;
                try { written = backend.SaveScreenshot(shot.path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Info($"Screenshot {shot.path} not written: {e.Message}");
                    written = false;
                    failure = WriteFailure.Of(e);
                }
                shot.done?.Invoke(written, failure);
            }
            gameSeconds += fed ?? fixedFrameTime ?? dt;
            stats.gameSeconds = gameSeconds;
            double frameMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / ticks;
            stats.Add((float)frameMs);
            profile.EndFrame(frameMs);
        }
        return stats;
    }
}

using System.Diagnostics;
using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>
/// Main-thread time spent on terrain streaming (pass frames, result callbacks, mesh uploads,
/// colliders, tree placement), summed per frame, so a run can tell streaming stalls from others.
/// </summary>
public static class StreamingClock
{
    /// <summary>The largest per-frame sum so far, and the number of frames whose sum passed 33 ms.</summary>
    public static double maxFrameMs => TerrainRun.Current.maxStreamingFrameMs;
    public static int framesOver33Ms => TerrainRun.Current.streamingFramesOver33Ms;

    public static long Start() => Stopwatch.GetTimestamp();

    public static void Stop(long startTicks)
    {
        double ms = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;
        var profile = World.Current.frameProfile;
        profile.AddPartMs(profile.Part("streaming"), ms);
        long f = Time.frameCount;
        var run = TerrainRun.Current;
        if (f != run.streamingFrame)
        {
            run.streamingFrame = f;
            run.streamingFrameMs = 0;
        }
        bool wasOver = run.streamingFrameMs > 33;
        run.streamingFrameMs += ms;
        if (run.streamingFrameMs > run.maxStreamingFrameMs)
        {
            run.maxStreamingFrameMs = run.streamingFrameMs;
            RunStats.Set("streamingFrameMsMax", Math.Round(run.maxStreamingFrameMs, 2));
        }
        if (!wasOver && run.streamingFrameMs > 33)
        {
            run.streamingFramesOver33Ms++;
            RunStats.Set("streamingFramesOver33Ms", run.streamingFramesOver33Ms);
        }
    }

    public static void Reset()
    {
        var run = TerrainRun.Current;
        run.streamingFrame = -1;
        run.streamingFrameMs = run.maxStreamingFrameMs = 0;
        run.streamingFramesOver33Ms = 0;
    }
}

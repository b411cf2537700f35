using System.Diagnostics;
using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>
/// Main-thread time spent on terrain streaming (pass frames, result callbacks, mesh uploads,
/// colliders, tree placement), summed per frame, so a run can tell streaming stalls from others.
/// </summary>
public static class StreamingClock
{
    static long frame = -1;
    static double frameMs;

    /// <summary>The largest per-frame sum so far, and the number of frames whose sum passed 33 ms.</summary>
    public static double maxFrameMs { get; private set; }
    public static int framesOver33Ms { get; private set; }

    public static long Start() => Stopwatch.GetTimestamp();

    public static void Stop(long startTicks)
    {
        double ms = Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds;
        var profile = World.Current.frameProfile;
        profile.AddPartMs(profile.Part("streaming"), ms);
        long f = Time.frameCount;
        if (f != frame)
        {
            frame = f;
            frameMs = 0;
        }
        bool wasOver = frameMs > 33;
        frameMs += ms;
        if (frameMs > maxFrameMs)
        {
            maxFrameMs = frameMs;
            RunStats.Set("streamingFrameMsMax", Math.Round(maxFrameMs, 2));
        }
        if (!wasOver && frameMs > 33)
        {
            framesOver33Ms++;
            RunStats.Set("streamingFramesOver33Ms", framesOver33Ms);
        }
    }

    public static void Reset()
    {
        frame = -1;
        frameMs = maxFrameMs = 0;
        framesOver33Ms = 0;
    }
}

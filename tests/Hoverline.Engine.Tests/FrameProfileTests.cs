using Hoverline.Engine.Core;

namespace Hoverline.Engine.Tests;

public class FrameProfileTests
{
    [Fact]
    public void A_watched_stretch_keeps_its_longest_frame_and_where_it_went_and_leaves_out_the_frame_it_ends_in()
    {
        var profile = new FrameProfile();
        int streaming = profile.Part("streaming");
        profile.BeginFrame();
        profile.EndFrame(200); // before the watch: not part of it
        foreach (var (ms, sceneLoad, part) in new[] { (12.0, 2.0, 1.0), (40.0, 30.0, 25.0), (20.0, 5.0, 0.0), (300.0, 0.0, 9.0) })
        {
            profile.BeginFrame();
            // The watch starts inside its first frame, as a scene load does, and ends inside the frame that is no longer its own.
            if (ms == 300.0) profile.EndWatch();
            else profile.StartWatch();
            profile.AddPartMs(streaming, part);
            AddStageMs(profile, FrameProfile.sceneLoad, sceneLoad);
            profile.EndFrame(ms);
        }

        Assert.False(profile.isWatching);
        Assert.Equal(3, profile.watchedFrames);
        Assert.Equal(40, profile.watchedWorstMs);
        var stages = profile.WatchedWorstStages();
        // Stage times are read off the clock: a little over what was asked for.
        Assert.InRange(stages["sceneLoad"], 30, 31);
        Assert.InRange(stages["other"], 9, 10);
        Assert.Equal(25, profile.WatchedWorstParts()["streaming"]);
        Assert.InRange(profile.WatchedStageTotals()["sceneLoad"], 37, 39);
        Assert.Equal(26, profile.WatchedPartTotals()["streaming"]);
    }

    // A stage's time as if it had run for that long: measured from a start that many milliseconds back.
    static void AddStageMs(FrameProfile profile, int stage, double ms) =>
        profile.AddStage(stage, System.Diagnostics.Stopwatch.GetTimestamp() - (long)(ms * System.Diagnostics.Stopwatch.Frequency / 1000));
}

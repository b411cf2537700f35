using System.Numerics;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.tools;
using Hoverline.rigs;

namespace Hoverline.Tests;

/// <summary>The course check on the real bike: markers counted by its sphere, the countdown off the course.</summary>
public class TrackCheckerTests
{
    static SceneObject Marker(Vector3 at, string tag = "TrackMarker")
    {
        var o = new SceneObject(tag) { tag = tag };
        o.transform.position = at;
        o.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(4, 4, 4); });
        return o;
    }

    static BikeRig Rig(float curveWidth)
    {
        var rig = BikeRig.Flat(BikeData.Load(), BikeValues.Load(), clearance: 2.5f, curveWidth: curveWidth);
        rig.StepPhysics();
        return rig;
    }

    [Fact]
    public void The_sphere_spans_half_the_course_width_plus_a_hundred_metres()
    {
        using var rig = Rig(300);
        Assert.Equal(250f, rig.bike.trackChecker.sphereCollider!.radius);
        Assert.Equal(250f, rig.bike.trackChecker.bufferRadius);
    }

    [Fact]
    public void Markers_are_counted_in_and_out_and_the_last_one_lost_starts_the_countdown()
    {
        using var log = Log.StartCapture();
        using var rig = Rig(0);
        var checker = rig.bike.trackChecker;
        var a = Marker(new Vector3(0, 3, 60));
        var b = Marker(new Vector3(0, 3, 80));
        // A trigger that is no marker (the finish) changes nothing.
        Marker(new Vector3(0, 3, 70), "FinishTrigger");
        rig.StepPhysics();
        Assert.Equal(2, checker.numTrackMarkers);

        a.transform.position = new Vector3(0, 3, 5000);
        rig.StepPhysics();
        Assert.Equal(1, checker.numTrackMarkers);
        Assert.False(checker.offTrack);

        b.transform.position = new Vector3(0, 3, 6000);
        rig.StepPhysics();
        Assert.Equal(0, checker.numTrackMarkers);
        Assert.True(checker.offTrack);
        Assert.Contains("GET BACK ON TRACK", log.Lines);

        // Back on a marker before the grace time ends: the countdown is called off.
        LapTimer.paused = false;
        LapTimer.elapsedTime = 1;
        rig.Run(checker.secondsToGetOnTrack - 1);
        b.transform.position = new Vector3(0, 3, 40);
        rig.StepPhysics();
        Assert.False(checker.offTrack);
        rig.Run(2);
        Assert.False(BikeCondition.hasDestroyed);

        // Off again and for good: the bike is wrecked when the grace time runs out.
        b.transform.position = new Vector3(0, 3, 6000);
        rig.StepPhysics();
        rig.Run(checker.secondsToGetOnTrack + 0.2f);
        Assert.True(BikeCondition.hasDestroyed);
    }

    [Fact]
    public void A_sleeping_checker_counts_no_time_off_the_course_until_it_is_woken()
    {
        using var rig = Rig(0);
        var checker = rig.bike.trackChecker;
        var marker = Marker(new Vector3(0, 3, 60));
        rig.StepPhysics();
        Assert.Equal(1, checker.numTrackMarkers);
        LapTimer.paused = false;
        LapTimer.elapsedTime = 1;

        // Asleep (the loading screen is up): the last marker lost starts nothing.
        checker.enabled = false;
        marker.transform.position = new Vector3(0, 3, 5000);
        rig.StepPhysics();
        Assert.Equal(0, checker.numTrackMarkers);
        Assert.False(checker.offTrack);
        rig.Run(checker.secondsToGetOnTrack + 1);
        Assert.False(BikeCondition.hasDestroyed);
        Assert.Equal(0, checker.offTrackSeconds);

        // Woken off the course, the full grace time runs from the wake.
        checker.enabled = true;
        rig.StepPhysics();
        Assert.True(checker.offTrack);
        Assert.Equal(checker.secondsToGetOnTrack, checker.secondsLeft, 0.1f);
        rig.Run(checker.secondsToGetOnTrack - 0.5f);
        Assert.False(BikeCondition.hasDestroyed);
        Assert.InRange(checker.secondsLeft, 0.3f, 0.7f);
        rig.Run(1);
        Assert.True(BikeCondition.hasDestroyed);
    }
}

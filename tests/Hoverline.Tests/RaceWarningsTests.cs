using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.UI;
using Hoverline.data;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.tools;
using Hoverline.track;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>The race's warnings in the real race scene: the off-course banner and the course watch behind the loading screen.</summary>
public class RaceWarningsTests
{
    [Fact]
    public void The_course_watch_sleeps_behind_the_loading_screen_and_wakes_with_the_race()
    {
        using var game = GameHost.Headless();
        SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch()));
        SceneManager.LoadSceneAsync(SceneIndex.Race);
        TrackChecker? checker = null;
        Assert.True(game.StepUntil(() => (checker = SceneObject.FindComponent<TrackChecker>(true)) != null, 600));
        bool sleptUntilReady = true;
        Assert.True(game.StepUntil(() =>
        {
            if (!ThreadedDataRequester.ready) sleptUntilReady &= !checker!.enabled;
            return ThreadedDataRequester.ready && SceneObject.FindWithTag("Player") is { activeInHierarchy: true };
        }, 3000));
        Assert.True(sleptUntilReady, "the course watch was awake before the race was loaded");
        Assert.True(checker!.enabled);
    }

    [Fact]
    public void Off_the_course_the_banner_counts_down_points_to_the_course_and_goes_once_the_bike_is_back()
    {
        var laid = CourseLayout.Lay(1, 1)!;
        using var game = laid.game;
        var checker = SceneObject.FindComponent<TrackChecker>(true)!;
        var banner = SceneObject.FindComponent<OffTrackBanner>()!;
        Assert.True(game.StepUntil(() => checker.isActiveAndEnabled && checker.numTrackMarkers > 0, 3000));
        var bike = SceneObject.FindWithTag("Player")!;
        var rb = bike.GetComponent<Rigidbody>()!;
        game.Step(5);
        Assert.False(banner.isShown);

        var start = bike.transform.position;
        void MoveBike(Vector3 to)
        {
            rb.isKinematic = true;
            bike.transform.position = to;
            Physics.SyncTransforms();
        }
        var away = start + new Vector3(4000, 0, 0);
        MoveBike(away);
        Assert.True(game.StepUntil(() => banner.isShown, 10));
        var panel = banner.panel!;
        Text Label(string name) => panel.transform.Find(name)!.gameObject.GetComponent<Text>()!;
        Assert.Equal(OffTrackBanner.title, Label("Title").text);
        int grace = checker.secondsToGetOnTrack;
        Assert.Equal($"{grace} s", Label("Seconds Left").text);
        Assert.True(banner.tone!.isPlaying);
        Assert.EndsWith(" km", Label("Distance").text);
        // The arrow turns from the way the view looks to the nearest marker.
        var nearest = OffTrackBanner.Nearest(laid.points, away)!.Value;
        var forward = Hoverline.Engine.Rendering.Camera.main!.transform.forward;
        Assert.Equal(DirectionArrow.Bearing(away, nearest, forward), banner.arrow!.angle, 2);

        game.RunSeconds(1.05f);
        Assert.Equal($"{grace - 1} s", Label("Seconds Left").text);
        Assert.True(banner.isShown);

        MoveBike(start);
        Assert.True(game.StepUntil(() => !banner.isShown, 10));
        Assert.False(checker.offTrack);
    }

    [Theory]
    [InlineData(0, 0, 1, 0f)]
    [InlineData(100, 0, 0, 90f)]
    [InlineData(-100, 0, 0, -90f)]
    [InlineData(0, 0, -100, 180f)]
    [InlineData(50, 30, 50, 45f)]
    public void Bearings_run_clockwise_from_straight_ahead(float x, float y, float z, float degrees)
    {
        float a = DirectionArrow.Bearing(Vector3.Zero, new Vector3(x, y, z), Vector3.UnitZ) * 180 / MathF.PI;
        Assert.Equal(degrees, MathF.Abs(degrees) == 180 ? MathF.Abs(a) : a, 3);
    }

    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(418f, "420 m")]
    [InlineData(994f, "990 m")]
    [InlineData(1240f, "1.2 km")]
    [InlineData(16300f, "16.3 km")]
    public void Distances_read_in_metres_then_kilometres(float metres, string text) => Assert.Equal(text, ScreenShapes.Distance(metres));
}

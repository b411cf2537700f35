/*
 * Drives the race's warnings in a headless game and checks what the player would be shown: the
 * off-course banner, the markers over enemies and the arcs that point towards hits. The first
 * class loads or lays a whole race and moves the bike by hand; the second builds a small rig of
 * enemy pools, camera and canvas around a bike. Both arrange the scene, step the game and only
 * then read the components, because those update as frames run. The bearing, distance text and
 * edge placement functions need no game and are checked from tables of values.
 */
using System.Numerics;
using Hoverline.enemies;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Physics;
using Hoverline.Engine.UI;
using Hoverline.data;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.tools;
using Hoverline.track;
using Hoverline.ui;
using Hoverline.rigs;

namespace Hoverline.Tests;

/// <summary>The race's warnings in the real race scene: the off-course banner and the course watch behind the loading screen.</summary>
[LongRunning(19)]
public class RaceWarningsTests
{
    [Fact]
    public void The_course_watch_sleeps_behind_the_loading_screen_and_wakes_with_the_race()
    {
        using var game = GameHost.Headless();
        SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch()));
        SceneManager.LoadSceneAsync(SceneIndex.Race);
        TrackChecker? checker = null;
        // The watch is caught as soon as the scene holds it, well before loading is done, so the
        // frames in which it must sleep can be observed.
        Assert.True(game.StepUntil(() => (checker = SceneObject.FindComponent<TrackChecker>(true)) != null, 600));
        bool sleptUntilReady = true;
        // The condition doubles as a probe: while the data is not ready it also folds the watch's
        // state into the flag, and with &= a single awake frame spoils the flag for good.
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
        // The markers have to be counted before the bike moves, or there would be no course to be
        // off.
        Assert.True(game.StepUntil(() => checker.isActiveAndEnabled && checker.numTrackMarkers > 0, 3000));
        var bike = SceneObject.FindWithTag("Player")!;
        var rb = bike.GetComponent<Rigidbody>()!;
        game.Step(5);
        Assert.False(banner.isShown);

        var start = bike.transform.position;
        // The body is made kinematic so that gravity and speed don't carry it away from the spot,
        // and it stays so afterwards. The transform is written directly, so the physics must be
        // synced before it sees the new place.
        void MoveBike(Vector3 to)
        {
            rb.isKinematic = true;
            bike.transform.position = to;
            Physics.SyncTransforms();
        }
        // Far enough out that the distance label has to read in kilometres, which is checked
        // below.
        var away = start + new Vector3(4000, 0, 0);
        MoveBike(away);
        Assert.True(game.StepUntil(() => banner.isShown, 10));
        var panel = banner.panel!;
        Text Label(string name) => panel.transform.Find(name)!.gameObject.GetComponent<Text>()!;
        Assert.Equal(OffTrackBanner.title, Label("Title").text);
        // The grace time is read from the watch rather than written here, so the test holds when
        // that setting changes. When the banner first shows, the countdown is still whole.
        int grace = checker.secondsToGetOnTrack;
        Assert.Equal($"{grace} s", Label("Seconds Left").text);
        Assert.True(banner.tone!.isPlaying);
        Assert.EndsWith(" km", Label("Distance").text);
        // The arrow turns from the way the view looks to the nearest marker.
        var nearest = OffTrackBanner.Nearest(laid.points, away)!.Value;
        var forward = Hoverline.Engine.Rendering.Camera.main!.transform.forward;
        Assert.Equal(DirectionArrow.Bearing(away, nearest, forward), banner.arrow!.angle, 2);

        // Just over one second, so one tick has passed and a second one is far off: a grace of 10
        // would now read "9 s".
        game.RunSeconds(1.05f);
        Assert.Equal($"{grace - 1} s", Label("Seconds Left").text);
        Assert.True(banner.isShown);

        MoveBike(start);
        Assert.True(game.StepUntil(() => !banner.isShown, 10));
        Assert.False(checker.offTrack);

        // A repair or a restart recounts the markers through none at all: no banner, no beep.
        banner.tone.Stop();
        checker.ExpandAgain();
        bool flashed = false;
        for (int i = 0; i < 10; i++)
        {
            game.Step();
            // Looked at after every frame, since a flash could be over by the end of the loop. The
            // tone was silenced beforehand, so any sound here is a newly started one.
            flashed |= banner.isShown || banner.tone.isPlaying;
        }
        Assert.False(flashed, "the banner came up while the markers were recounted");
        // Markers are counted again by now, so the ten frames did cover the whole recount.
        Assert.True(checker.numTrackMarkers > 0);
    }

    [Theory]
    [InlineData(0, 0, 1, 0f)]
    [InlineData(100, 0, 0, 90f)]
    [InlineData(-100, 0, 0, -90f)]
    [InlineData(0, 0, -100, 180f)]
    [InlineData(50, 30, 50, 45f)]
    public void Bearings_run_clockwise_from_straight_ahead(float x, float y, float z, float degrees)
    {
        // The bearing comes back in radians and ignores height: in the last row x = 50 and z = 50
        // give 45 degrees whatever y is.
        float a = DirectionArrow.Bearing(Vector3.Zero, new Vector3(x, y, z), Vector3.UnitZ) * 180 / MathF.PI;
        // Straight behind may come back as 180 or -180, which is the same direction, so the sign
        // is dropped for that row alone. The others keep it, as it tells left from right.
        Assert.Equal(degrees, MathF.Abs(degrees) == 180 ? MathF.Abs(a) : a, 3);
    }

    /// <summary>
    /// Rounding comes before the choice of unit: 994 rounds to 990 and stays in metres, while 996
    /// rounds to 1000 and so reads "1.0 km".
    /// </summary>
    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(418f, "420 m")]
    [InlineData(994f, "990 m")]
    [InlineData(996f, "1.0 km")]
    [InlineData(1240f, "1.2 km")]
    [InlineData(16300f, "16.3 km")]
    public void Marker_distances_read_to_ten_metres_then_in_kilometres(float metres, string text) => Assert.Equal(text, EnemyMarkers.DistanceText(metres));
}

/// <summary>The enemy markers and the hit arcs over a stand-in bike heading along +z, seen from just behind it.</summary>
public class ThreatMarkerTests
{
    sealed class Rig : IDisposable
    {
        public readonly EnemyFixture f = new(Vector3.Zero);
        public readonly ObjectPool drones, turrets;
        public readonly EnemyMarkers markers;
        public readonly HitMarker hits;

        public Rig()
        {
            Track.curveWidth = 100;
            var view = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            view.transform.position = new Vector3(0, 4, -12);
            var camera = view.AddComponent<Camera>(c => c.fieldOfView = 62);
            // The pools start empty and may grow, so an enemy exists only once a test takes one.
            ObjectPool Pool(string name, Template t) => new SceneObject(name).AddComponent<ObjectPool>(p => { p.pooledObject = t; p.size = 0; p.willGrow = true; });
            drones = Pool("Drones", f.templates.Drone());
            turrets = Pool("Turrets", f.templates.Turret());
            var canvas = UiFactory.Canvas("Warnings");
            markers = UiFactory.Rect(canvas.transform, "Markers").gameObject.AddComponent<EnemyMarkers>(m =>
            {
                m.drones = drones;
                m.turrets = turrets;
                m.bike = f.bike.transform;
                m.view = camera;
            });
            hits = UiFactory.Rect(canvas.transform, "Hits").gameObject.AddComponent<HitMarker>(h =>
            {
                h.condition = f.condition;
                h.bike = f.bike.transform;
                h.view = view.transform;
                h.explosions = f.pools[ObjectPooler.EXPLOSION];
                h.turrets = turrets;
            });
        }

        /// <summary>
        /// The enemy is placed and turned before it is made active, so it never runs a frame at the
        /// wrong spot. The component may sit on a child of the pooled object, hence the search
        /// through the children.
        /// </summary>
        public T Take<T>(ObjectPool pool, Vector3 at, float yaw = 0) where T : Component
        {
            var o = pool.GetObject()!;
            o.transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
            o.SetActive(true);
            return o.GetComponentInChildren<T>()!;
        }

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void Only_enemies_after_the_bike_are_marked_nearest_first_and_a_locked_on_turret_is_urgent()
    {
        using var r = new Rig();
        var chasing = r.Take<Drone>(r.drones, new Vector3(0, 0, 700), 180);
        var waiting = r.Take<Drone>(r.drones, new Vector3(0, 0, 4000));
        var turret = r.Take<Turret>(r.turrets, new Vector3(50, -2, 20));
        r.f.game.Step(2);
        Assert.True(chasing.isChasing);
        Assert.False(waiting.isChasing);
        Assert.True(turret.isAlerted && !turret.isLockedOn);
        // The turret is about 54 units away and the drone nearly 700, so the turret comes first
        // although it was taken last.
        Assert.Equal([EnemyMarkers.Kind.Turret, EnemyMarkers.Kind.Drone], r.markers.shown.Select(t => t.kind));
        Assert.False(r.markers.shown[0].urgent);
        Assert.InRange(r.markers.shown[1].distance, 600, 700);

        Assert.True(r.f.game.StepUntil(() => turret.isLockedOn, 600));
        // One more frame lets the markers pick up the lock-on that ended the wait.
        r.f.game.Step();
        Assert.True(r.markers.shown.Single(t => t.kind == EnemyMarkers.Kind.Turret).urgent);

        // Shot or burst, a drone is no longer marked.
        chasing.gameObject.SetActive(false);
        r.f.game.Step();
        Assert.DoesNotContain(r.markers.shown, t => t.kind == EnemyMarkers.Kind.Drone);
    }

    /// <summary>
    /// Each row holds the projected point with its depth in z (negative is behind the view),
    /// whether it is in view, the marker's expected place with y running upwards, and its angle,
    /// where 0 is up and 180 down. On 1280 by 720 with an inset of 64, the right edge is x = 1216
    /// and the top y = 656.
    /// </summary>
    public static TheoryData<Vector3, bool, Vector2, float> Placements() => new()
    {
        // In view: over the point itself, the wedge pointing down at it.
        { new Vector3(400, 300, 50), true, new Vector2(400, 300), 180f },
        // Off to the right, ahead: on the right inset edge, pointing right.
        { new Vector3(3000, 360, 50), false, new Vector2(1280 - 64, 360), 90f },
        // Straight behind and a little up: mirrored, so on the bottom edge, pointing down.
        { new Vector3(640, 400, -20), false, new Vector2(640, 64), 180f },
        // Above the top: on the top edge, pointing up.
        { new Vector3(640, 5000, 80), false, new Vector2(640, 720 - 64), 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_marker_sits_over_an_enemy_in_view_and_on_the_edge_towards_one_out_of_it(Vector3 screen, bool inView, Vector2 at, float degrees)
    {
        var (placed, seen, angle) = EnemyMarkers.Place(screen, new Rect(0, 0, 1280, 720), 64);
        Assert.Equal(inView, seen);
        Assert.Equal(at.X, placed.X, 0.5f);
        Assert.Equal(at.Y, placed.Y, 0.5f);
        // The sign is dropped because down can be either 180 or -180; the placed x and y already
        // tell the sides apart.
        Assert.Equal(degrees, MathF.Abs(angle * 180 / MathF.PI), 0.5f);
    }

    [Fact]
    public void A_beam_from_the_right_and_a_burst_ahead_each_light_an_arc_on_their_side()
    {
        using var r = new Rig();
        var turret = r.Take<Turret>(r.turrets, new Vector3(55, -2, 0));
        Assert.True(r.f.game.StepUntil(() => turret.beamShown, 600));
        r.f.game.Step();
        var beam = Assert.Single(r.hits.shown);
        Assert.Equal(90f, beam.angle * 180 / MathF.PI, 5f);
        // Held on the bike, the beam keeps one arc lit rather than piling up new ones.
        r.f.game.Step(30);
        Assert.Single(r.hits.shown);
        // Thirty frames on, the arc's time is still fresh, so the running beam renews the arc it
        // has.
        Assert.True(Time.time - r.hits.shown[0].at < 0.05);

        // The turret component sits below the pooled object, so its parent is switched off to end
        // the beam. The arc then has its full fade time and a little more to go out.
        turret.transform.parent!.gameObject.SetActive(false);
        r.f.game.RunSeconds(r.hits.fadeSeconds + 0.1f);
        Assert.Empty(r.hits.shown);

        var drone = r.Take<Drone>(r.drones, new Vector3(0, 0, 200), 180);
        // The drone's object goes inactive when it bursts, which marks the moment to look for the
        // arc.
        Assert.True(r.f.game.StepUntil(() => !drone.gameObject.activeSelfFlag, 600));
        r.f.game.Step();
        var burst = Assert.Single(r.hits.shown);
        Assert.InRange(burst.angle * 180 / MathF.PI, -30f, 30f);
    }
}

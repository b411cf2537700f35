/*
 * Lays whole courses through CourseFixture with chosen point counts, mission amounts, seeds and
 * height maps, then checks what was placed and how a race runs along them. Placement tests compare
 * the record in track.placement with the scene objects or with the pooled copies that are active.
 * Race tests move the player's transform and call game.Step, because progress, split events and
 * the display are read back only after frames have run. The course runs along +z with points 100 m
 * apart, so point i lies near z = 100 * i.
 */
using System.Numerics;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.track;

namespace Hoverline.Tests;

public class TrackTests
{
    /// <summary>
    /// Enemy points run from 10 to n - 2 inclusive: n = 11 leaves none, n = 12 only point 10, and n
    /// = 14 gives 10, 11 and 12.
    /// </summary>
    [Theory]
    [InlineData(3, false, 0)]
    [InlineData(4, true, 0)]
    [InlineData(11, true, 0)]
    [InlineData(12, true, 1)]
    [InlineData(14, true, 3)]
    public void Content_starts_at_point_10_and_ends_at_N_minus_2_and_the_finish_needs_4_points(int n, bool finish, int enemies)
    {
        // Far more enemies than points: every point of the pass draws one.
        using var f = new CourseFixture(n, m => m.numEnemies = 100000);
        var p = f.track.placement;
        Assert.Equal(n, p.spacedPoints);
        // One marker for each gap between points and a pair of sidelines with it: 14 points give
        // 13 markers and 26 sidelines.
        Assert.Equal(n - 1, p.markers);
        Assert.Equal(2 * (n - 1), p.sidelines);
        Assert.Equal(enemies, p.enemies.Count);
        Assert.Equal(Enumerable.Range(10, enemies), p.enemies.Select(e => e.i));
        // The finish stands four points before the count, so n = 4 puts it at point 0; for n = 3
        // that would be negative, and -1 records that there is no finish.
        Assert.Equal(finish ? n - 4 : -1, p.finishIndex);
        Assert.Equal(finish, SceneObject.Find("FinishLine") != null);
        var trigger = SceneObject.Find("FinishBoxCollider");
        Assert.Equal(finish, trigger != null);
        if (trigger != null)
        {
            Assert.Equal("FinishTrigger", trigger.tag);
            Assert.True(trigger.GetComponent<BoxCollider>()!.isTrigger);
        }
        Assert.NotNull(SceneObject.Find("StartBox"));
        Assert.All(SceneObject.FindObjectsWithTag("TrackMarker"), m => Assert.True(m.GetComponent<BoxCollider>()!.isTrigger));
    }

    [Fact]
    public void A_chance_of_zero_still_lets_a_draw_of_zero_through()
    {
        using var f = new CourseFixture(3000);
        var p = f.track.placement;
        // Four kinds over about 2990 points at 1 in 1001 make roughly 12 hits in all, which the
        // range below surrounds widely.
        int hits = p.enemies.Count + p.obstacleDraws.Count + p.pickupDraws.Count + p.villages.Count;
        // Each kind has a 1-in-1001 chance per point: a handful over 2990 points, never none and never many.
        Assert.InRange(hits, 1, 40);
    }

    [Fact]
    public void Villages_keep_fifteen_points_apart_and_each_house_wears_one_model()
    {
        using var f = new CourseFixture(80, m => m.numVillages = 100000);
        var v = f.track.placement.villages;
        // With a draw at every point, spacing alone decides: the first village waits until 15
        // although content may start at 10, and the next after 75 would be 90, past the end.
        Assert.Equal(new[] { 15, 30, 45, 60, 75 }, v);
        Assert.True(f.track.placement.houses > 0);
        Assert.All(f.Active(ObjectPooler.HOUSE), h => Assert.Single(h.transform.Children));
    }

    [Fact]
    public void A_village_on_a_steep_slope_stops_at_the_first_house_that_spreads_it_over_300_m()
    {
        // The ground rises 1 m per metre across the course (x): a 450 m wide village cannot stay within 300 m.
        var steep = new float[256, 256];
        // Index times the cell size (100000 / 255, about 392 m) makes the height equal to the
        // distance along the first axis, a slope of exactly 1.
        for (int i = 0; i < 256; i++)
            for (int j = 0; j < 256; j++) steep[i, j] = i * (100000f / 255f);
        using var log = Log.StartCapture();
        using var f = new CourseFixture(40, m => m.numVillages = 100000, heightMap: steep);
        var p = f.track.placement;
        Assert.Equal(new[] { 15, 30 }, p.villages);
        // One line for each of the two villages, so both were cut short. The text is compared
        // whole, letter for letter.
        Assert.Equal(2, log.Lines.Count(l => l == "too stepp for village"));
        var houses = f.Active(ObjectPooler.HOUSE);
        // The house that broke the limit must not stay behind: active copies have to match the
        // counted houses.
        Assert.Equal(p.houses, houses.Length);
        Assert.True(houses.Max(h => h.transform.position.Y) - houses.Min(h => h.transform.position.Y) > 0);
        foreach (int v in p.villages)
        {
            // The villages stand at z = 1500 and 3000, so windows of 700 m either side (800 to
            // 2200, 2300 to 3700) give each house to one village only.
            var ys = houses.Where(h => MathF.Abs(h.transform.position.Z - v * 100) < 700).Select(h => h.transform.position.Y).ToArray();
            Assert.True(ys.Max() - ys.Min() <= 300);
        }
    }

    [Theory]
    // Restarted before the rider reached the first spaced point, and after it got going.
    [InlineData(0)]
    [InlineData(5)]
    public void A_restart_keeps_the_scenery_and_places_enemies_and_diamonds_anew_away_from_obstacle_points(int reached)
    {
        using var f = new CourseFixture(120, m =>
        {
            m.numObstacles = 30;
            m.numEnemies = 30;
            m.numPickups = 30;
        });
        var p = f.track.placement;
        int[] Scenery() => new[] { ObjectPooler.TREE, ObjectPooler.GRASS, ObjectPooler.HOUSE, ObjectPooler.ROCK }.Select(k => f.Active(k).Length).ToArray();
        // Positions are compared in pool order, so a tree taken back and placed elsewhere shows up
        // even when the count stays the same.
        var positions = f.Active(ObjectPooler.TREE).Select(t => t.transform.position).ToArray();
        var scenery = Scenery();
        // Copied, because p is read again after each restart and a list compared with itself would
        // prove nothing.
        var rocks = p.rocks.ToArray();
        Assert.True(p.enemies.Count > 0 && p.diamonds.Count > 0 && p.obstacleDraws.Count > 0);

        // Repeated so that copies left over from one restart would pile up and break the counts of
        // the next.
        for (int restart = 0; restart < 3; restart++)
        {
            // Progress is set by hand instead of riding; ResetEnemies has to bring it back to 0.
            f.track.thisPositionIndex = reached;
            f.track.ResetEnemies();
            Assert.Equal(scenery, Scenery());
            Assert.Equal(positions, f.Active(ObjectPooler.TREE).Select(t => t.transform.position).ToArray());
            Assert.Equal(rocks, p.rocks);
            Assert.Equal(0, f.track.thisPositionIndex);
            // Exactly the set just placed: nothing of an earlier placement is left out on the course.
            Assert.Equal(p.enemies.Count, f.Active(ObjectPooler.DRONE).Length + f.Active(ObjectPooler.TURRET).Length);
            Assert.Equal(p.diamonds.Count, f.Active(ObjectPooler.DIAMOND).Length);
            Assert.Empty(p.enemies.Select(e => e.i).Intersect(p.obstacleDraws));
            Assert.Empty(p.diamonds.Intersect(p.obstacleDraws));
            // Without this, a restart that placed nothing would pass the count and overlap checks
            // above.
            Assert.True(p.enemies.Count + p.diamonds.Count > 0);
        }
    }

    [Fact]
    public void Rocks_never_overlap_what_stands_and_turrets_keep_200_m_from_rocks()
    {
        using var f = new CourseFixture(200, m =>
        {
            m.numObstacles = 60;
            m.numEnemies = 120;
        });
        var p = f.track.placement;
        // At least one skipped rock shows that the clearance test really turned a place down;
        // without one the overlap loop would prove little.
        Assert.True(p.rocks.Count > 2 && p.rocksSkipped > 0, $"{p.rocks.Count} rocks, {p.rocksSkipped} skipped");
        var rocks = f.Active(ObjectPooler.ROCK);
        Assert.Equal(p.rocks.Count, rocks.Length);
        // Each placed rock's test box was clear of every collider placed before it, rocks included.
        for (int a = 0; a < rocks.Length; a++)
            for (int b = a + 1; b < rocks.Length; b++)
            {
                // Each rock's box reaches 2 * scale from its centre, so two boxes meet only when
                // the distance on all three axes is below the sum: scales 10 and 15 give 50.
                float reach = 2 * (rocks[a].GetComponent<RandomRock>()!.scale + rocks[b].GetComponent<RandomRock>()!.scale);
                var d = Vector3.Abs(rocks[a].transform.position - rocks[b].transform.position);
                Assert.False(d.X < reach && d.Z < reach && d.Y < reach, $"rocks {a} and {b} overlap");
            }
        var turrets = f.Active(ObjectPooler.TURRET);
        // Keeps the turret loop below from passing with nothing to check.
        Assert.NotEmpty(turrets);
        Assert.NotEmpty(f.Active(ObjectPooler.DRONE));
        // Copies are handed out in pool order, so the k-th active copy is the k-th placed: a turret keeps clear of the rocks placed before it.
        var turretPoints = p.enemies.Where(e => e.kind == "turret").Select(e => e.i).ToArray();
        Assert.Equal(turretPoints.Length, turrets.Length);
        // The inner loop stops at the first rock at or beyond the turret's point, which relies on
        // p.rocks rising and on rocks[r] being the copy placed at p.rocks[r].
        for (int k = 0; k < turrets.Length; k++)
            for (int r = 0; r < rocks.Length && p.rocks[r] < turretPoints[k]; r++)
                Assert.True(Vector3.Distance(turrets[k].transform.position, rocks[r].transform.position) > 200);
        // Enemies face the riders coming up the course.
        Assert.All(turrets, t => Assert.True(t.transform.forward.Z < 0));
    }

    /// <summary>
    /// Lays a course whose mission amounts are the same on each call, so only the diamond seed can
    /// make a difference. The caller owns the fixture and must dispose it.
    /// </summary>
    static CoursePlacement Lay(int diamondSeed, out CourseFixture fixture)
    {
        fixture = new CourseFixture(160, m =>
        {
            m.numObstacles = 25;
            m.numEnemies = 25;
            m.numPickups = 25;
            m.numVillages = 4;
        }, diamondSeed);
        return fixture.track.placement;
    }

    [Fact]
    public void The_same_mission_and_diamond_seed_lay_the_same_course_and_another_seed_moves_only_what_a_pickup_shifted()
    {
        var a = Lay(7, out var fa);
        // Everything is turned into text, so two courses compare by value and the first can be
        // disposed before the second is laid.
        string[] Snapshot(CoursePlacement p, CourseFixture f) =>
        [
            string.Join(",", p.villages), string.Join(",", p.rocks), string.Join(",", p.enemies), string.Join(",", p.diamonds),
            p.trees + " " + p.grass + " " + p.houses + " " + p.rocksSkipped,
            string.Join(";", f.Active(ObjectPooler.HOUSE).Select(h => h.transform.position + " " + h.GetComponent<RandomHouse>()!.randomHouseNumber)),
        ];
        var first = Snapshot(a, fa);
        var pickupsA = a.pickupDraws.ToArray();
        fa.Dispose();

        var b = Lay(7, out var fb);
        Assert.Equal(first, Snapshot(b, fb));
        fb.Dispose();

        var c = Lay(8, out var fc);
        using (fc)
        {
            // Until the first point whose pickup draw differs, the objects generator runs the same sequence.
            int k = pickupsA.Except(c.pickupDraws).Concat(c.pickupDraws.Except(pickupsA)).DefaultIfEmpty(int.MaxValue).Min();
            // k is the lowest point drawn in one course but not the other: draws {20, 50} and {20,
            // 61} give 50. MaxValue would mean that both seeds drew alike, and the comparison
            // would say nothing about a changed seed.
            Assert.NotEqual(int.MaxValue, k);
            // Strictly below k, since from k on the shared sequence may already be shifted.
            Assert.Equal(a.enemies.Where(e => e.i < k), c.enemies.Where(e => e.i < k));
            Assert.Equal(a.rocks.Where(i => i < k), c.rocks.Where(i => i < k));
            Assert.Equal(a.villages.Where(i => i < k), c.villages.Where(i => i < k));
        }
    }

    [Fact]
    public void Following_advances_a_point_a_frame_raises_each_split_once_and_never_loses_distance()
    {
        using var f = new CourseFixture(20);
        var sections = new List<int>();
        int finished = 0;
        Track.OnSection += sections.Add;
        Track.OnFinished += () => finished++;
        var t = f.track;
        // A quarter, a half and three quarters of the 20 points.
        Assert.Equal((5, 10, 15), (t.quarterIndex, t.halfIndex, t.threeQuartersIndex));

        // Behind the start the projection is negative: nothing is covered.
        f.game.Step(1);
        Assert.Equal(0f, t.coveredDistance);
        // With nothing covered the repair price is at its lowest.
        Assert.Equal(1, Track.repairDiamonds);

        // Far ahead at once: still one point per frame.
        f.player.transform.position = new Vector3(0, 3, 1850);
        // z = 1850 lies between point 18 (1800) and point 19 (1900), so it takes 18 frames to
        // catch up, passing 5, 10 and 15 on the way.
        for (int frame = 1; frame <= 18; frame++)
        {
            f.game.Step(1);
            Assert.Equal(frame, t.thisPositionIndex);
        }
        Assert.Equal(new[] { 1, 2, 3 }, sections);
        float covered = t.coveredDistance;
        Assert.True(covered >= 1700);

        f.player.transform.position = new Vector3(0, 3, 100);
        f.game.Step(3);
        // The player is back at z = 100, yet the furthest distance stays.
        Assert.Equal(covered, t.coveredDistance);

        // Through the finish box three times, out again in between.
        var finish = SceneObject.Find("FinishBoxCollider")!.transform.position;
        // Each pass leaves the box by going 500 m up, so the next one enters it anew and would
        // raise the finish again if it were not held to once.
        for (int i = 0; i < 3; i++)
        {
            f.player.transform.position = finish;
            f.game.Step(3);
            f.player.transform.position = finish + new Vector3(0, 500, 0);
            f.game.Step(3);
        }
        // The fourth split comes with the finish box; reaching point 18 had raised only three.
        Assert.Equal(new[] { 1, 2, 3, 4 }, sections);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// At 12000 the price is 1, 2 and 3 for none, half and all of the course; half of 73800 costs
    /// 8, so the length counts as well as the share.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 12000, 2)]
    [InlineData(0f, 12000, 1)]
    [InlineData(1f, 12000, 3)]
    [InlineData(0.5f, 73800, 8)]
    [InlineData(0.01f, 4999, 1)]
    public void Repair_price_grows_with_the_share_of_the_course_covered(float r, int raceDst, int price) =>
        Assert.Equal(price, Track.RepairPrice(r, raceDst));

    /// <summary>
    /// The position is -2.6 + 200 * ratio, with the ratio held at 1: 60 of 120 gives 97.4, and 300
    /// of 120 stays at 197.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 120f, -2.6f)]
    [InlineData(60f, 120f, 97.4f)]
    [InlineData(120f, 120f, 197.4f)]
    [InlineData(300f, 120f, 197.4f)]
    public void The_time_limit_marker_travels_200_units_from_minus_2_6(float elapsed, float limit, float x) =>
        Assert.Equal(x, Track.IndicatorX(Track.TimeRatio(elapsed, limit)), 3);

    [Fact]
    public void The_display_shows_the_marker_the_colour_and_the_repair_label()
    {
        using var f = new CourseFixture(20);
        RaceHud.Build(f.track, TrackValues.Load());
        float clock = 60f;
        // The clock reads the local variable, so assigning clock sets the race time that the next
        // frame sees.
        f.track.raceClock = () => clock;
        f.game.Step(1);
        Assert.Equal(120f, f.track.indicatorTimeLimit);
        // 60 of 120 seconds is half the way: -2.6 + 100.
        Assert.Equal(97.4f, f.track.rectTimeLimitIndicator!.anchoredPosition.X, 3);
        Assert.Equal("Repair bike for 1 diamond", f.track.textRepairButton!.text);
        // Half the time gone and nothing covered: behind time.
        Assert.False(f.track.IsOnTime());
        Assert.Equal(f.track.colorsSliderDistance[1], f.track.imageSliderDistanceFill!.color);

        clock = 0f;
        f.player.transform.position = new Vector3(0, 3, 250);
        // Following moves one point a frame, so several frames are needed to pass point 2 and
        // reach 250 m.
        f.game.Step(3);
        Assert.True(f.track.IsOnTime());
        Assert.Equal(f.track.colorsSliderDistance[0], f.track.imageSliderDistanceFill!.color);
        Assert.Equal(f.track.coveredDistance / f.track.dstCurveEvenlySpacedPoints, f.track.sliderDistanceCovered!.value, 4);
    }

    [Fact]
    public void Sidelines_stand_upright_on_both_sides_of_the_course()
    {
        using var f = new CourseFixture(6);
        var sides = f.track.rockFolder!.transform.Children.Select(c => c.gameObject).Where(o => o.name.StartsWith("sideline", StringComparison.Ordinal)).ToArray();
        // Six points have five gaps, with two sidelines each.
        Assert.Equal(10, sides.Length);
        foreach (var s in sides)
        {
            // The mast's tip is the highest vertex of the model; it must end up above the pivot.
            var mesh = s.GetComponent<Engine.Rendering.MeshFilter>()!.sharedMesh!;
            // Measured in world space, so the rotation given at placement counts and not just the
            // shape of the mesh.
            float top = mesh.vertices.Max(v => s.transform.TransformPoint(v).Y);
            float bottom = mesh.vertices.Min(v => s.transform.TransformPoint(v).Y);
            Assert.True(top - s.transform.position.Y is > 10 and < 20, $"{s.name} tops out {top - s.transform.position.Y} m above its pivot");
            // The model reaches much further below its pivot than above it, so one placed upside
            // down fails both bounds.
            Assert.True(s.transform.position.Y - bottom > 40);
            // The absolute value hides the side; the two checks after the loop make sure both
            // sides are used.
            Assert.Equal(150f, MathF.Abs(s.transform.position.X), 1);
        }
        Assert.Contains(sides, s => s.transform.position.X < 0);
        Assert.Contains(sides, s => s.transform.position.X > 0);
    }
}

/*
 * Covers a ghost from its file to its flight: encoding and reading back, setting damaged files
 * aside, refusing a linked folder, replacing it on a new best, fading near the camera and
 * measuring the gap at a split. Most tests build their recordings by hand, sample by sample, so
 * the expected positions and times can be worked out. The first class gives each test a temporary
 * data folder and a new world. The second runs the whole path once: an autopilot race leaves a
 * ghost, and a second race flies it beside the same ride.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.scenes;
using Hoverline.terrain;

namespace Hoverline.Tests;

/// <summary>The ghost of the personal best: its file, what replaces it, and what is set aside.</summary>
public sealed class GhostTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-ghost-").FullName;

    public GhostTests()
    {
        DataFolder.Override(dir);
        // The record and the level live in the run: each test starts from a world of its own.
        GameHost.CreateWorld();
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A wavy flight of <paramref name="seconds"/> at the default rate, already as the file keeps it.</summary>
    static GhostRecording Flight(int level, float finish, float seconds)
    {
        var g = new GhostRecording { level = level, finishTime = finish };
        // Seeded with the level, so a level's flight has the same poses on each call and a failure
        // can be repeated.
        var rng = new Random(level);
        // One more than the intervals, so that both the start and the end have a sample: 300 s at
        // 20 a second give 6001.
        int n = (int)(seconds * g.sampleRate) + 1;
        for (int i = 0; i < n; i++)
        {
            // With w fixed at 1 the quaternion cannot have zero length, so normalizing it works
            // for any random draw.
            var rot = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 1));
            // Rounded to what the file can hold; without this the exact comparison after loading
            // would fail.
            g.samples.Add(GhostRecording.Quantized(new(new Vector3(i * 3.1f, 40 + MathF.Sin(i * 0.1f) * 7.25f, -i * 1.7f), rot, (float)rng.NextDouble() * 120)));
        }
        return g;
    }

    [Fact]
    public void A_ghost_round_trips_exactly_and_five_minutes_stay_under_200_KB()
    {
        var g = Flight(7, 299.5f, 300);
        Assert.True(GhostStore.Keep(g));
        var bytes = File.ReadAllBytes(GhostStore.PathOf(7));
        // For 6001 samples the limit of 204800 bytes leaves about 34 bytes each.
        Assert.True(bytes.Length < 200 * 1024, $"{bytes.Length} bytes");
        var back = GhostStore.Load(7, out var state);
        Assert.Equal(GhostStore.State.Loaded, state);
        Assert.Equal((7, 299.5f, 20), (back!.level, back.finishTime, back.sampleRate));
        Assert.Equal(g.samples, back.samples);
        // Encoding what was read gives the same bytes, so nothing is lost or reordered on the way
        // through the file.
        Assert.Equal(bytes, back.Encode());
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(GhostStore.PathOf(7))!, "*.tmp-*"));
    }

    /// <summary>
    /// Each name picks an arm of the switch below; "other level" has no arm of its own and falls to
    /// the last one.
    /// </summary>
    public static TheoryData<string> Damage => new() { "version", "truncated", "flipped", "garbage", "empty", "other level" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_ghost_of_another_version_or_damaged_is_set_aside_and_ignored(string damage)
    {
        var bytes = Flight(3, 80, 80).Encode();
        var path = GhostStore.PathOf(3);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // "version" overwrites bytes 4 and 5, "truncated" drops the last nine bytes and "flipped"
        // changes one bit of byte 100. The last arm is a sound file of level 4 planted under the
        // name for level 3, so the level inside must be checked too.
        byte[] planted = damage switch
        {
            "version" => [.. bytes[..4], 2, 0, .. bytes[6..]],
            "truncated" => bytes[..^9],
            "flipped" => [.. bytes[..100], (byte)(bytes[100] ^ 0x10), .. bytes[101..]],
            "garbage" => "not a ghost at all, just text"u8.ToArray(),
            "empty" => [],
            _ => Flight(4, 80, 80).Encode(),
        };
        File.WriteAllBytes(path, planted);

        Assert.Null(GhostStore.Load(3, out var state));
        Assert.Equal(GhostStore.State.SetAside, state);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "3.ghost.damaged-*"));
        // The file set aside keeps its bytes unchanged; only its name is new.
        Assert.Equal(planted, File.ReadAllBytes(aside));
        // The next best race gets its ghost in the freed place.
        Assert.True(GhostStore.Keep(Flight(3, 75, 75)));
        Assert.Equal(75, GhostStore.Load(3, out _)!.finishTime);
    }

    [Fact]
    public void A_linked_ghosts_folder_is_never_followed_for_reading_setting_aside_or_writing()
    {
        var elsewhere = Directory.CreateTempSubdirectory("hoverline-ghost-elsewhere-").FullName;
        try
        {
            var good = Flight(1, 80, 20).Encode();
            File.WriteAllBytes(Path.Combine(elsewhere, "1.ghost"), good);
            File.WriteAllBytes(Path.Combine(elsewhere, "2.ghost"), "damaged"u8.ToArray());
            // The link takes the place of the ghosts folder itself, so it has to be made before
            // anything creates that folder.
            Directory.CreateSymbolicLink(GhostStore.FolderPath, elsewhere);

            Assert.Null(GhostStore.Load(1, out var state));
            Assert.Equal(GhostStore.State.Unreadable, state);
            Assert.Null(GhostStore.Load(2, out state));
            Assert.Equal(GhostStore.State.Unreadable, state);
            // At 60 s this would beat the 80 s ghost behind the link, and level 3 has no ghost
            // there at all: neither replacing nor adding may go through the link.
            Assert.False(GhostStore.Keep(Flight(1, 60, 20)));
            Assert.False(GhostStore.Keep(Flight(3, 60, 20)));
            Assert.Contains("symbolic link", GhostStore.FolderProblem(), StringComparison.Ordinal);
            // The link's target is as it was: nothing renamed, replaced or added there.
            Assert.Equal(["1.ghost", "2.ghost"], Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName).Order());
            Assert.Equal(good, File.ReadAllBytes(Path.Combine(elsewhere, "1.ghost")));
        }
        finally { Directory.Delete(elsewhere, true); }
    }

    [Fact]
    public void A_new_best_replaces_the_ghost_a_slower_race_does_not_and_a_headless_autopilot_run_keeps_none()
    {
        using var game = GameHost.Headless();
        var bike = new SceneObject("Bike");
        var timerObject = new SceneObject("Race Timer");
        var timer = timerObject.AddComponent<LapTimer>();
        var recorder = timerObject.AddComponent<GhostRecorder>(r => { r.lapTimer = timer; r.level = 9; r.bike = bike.transform; });
        game.Step();

        // Feeds the recorder a race at 60 frames a second and 50 m/s, then finishes it against a
        // given best, where 0 means none yet. It returns the finish time of the ghost now on disk,
        // or 0 without one, so each call shows whose ghost the file holds.
        float Race(float finish, float best, bool keep = true)
        {
            timer.ResetLapTimer();
            timer.timesBest = [best / 4, best / 2, best * 3 / 4, best];
            recorder.keep = keep;
            recorder.Sample(0, new(Vector3.Zero, Quaternion.Identity, 0));
            for (int frame = 1; frame <= finish * 60; frame++) recorder.Sample(frame / 60f, new(new Vector3(0, 0, frame / 60f * 50), Quaternion.Identity, 50));
            // Set before the finish is reported, since the finish compares these times with the
            // best ones to decide whether the ghost is kept.
            timer.times = [finish / 4, finish / 2, finish * 3 / 4, finish];
            timer.OnRaceFinished();
            return GhostStore.Load(9, out _)?.finishTime ?? 0;
        }

        // A first finish would be a new best, so only the keep flag can be the reason that no file
        // appears.
        Assert.Equal(0, Race(40, 0, keep: false));
        Assert.Equal(40, Race(40, 0));
        var first = File.ReadAllBytes(GhostStore.PathOf(9));
        Assert.Equal(40, Race(45, 40));
        Assert.Equal(first, File.ReadAllBytes(GhostStore.PathOf(9)));
        Assert.Equal(32, Race(32, 40));
        var ghost = GhostStore.Load(9, out _)!;
        // Samples sit on the rate's ticks from the start: the pose at 10 s is 500 m down the course.
        Assert.Equal(32 * 20 + 1, ghost.samples.Count);
        Assert.Equal(500f, ghost.PoseAt(10).position.Z, 2);
    }

    [Fact]
    public void The_ghost_fades_out_as_it_nears_the_camera_and_comes_back_past_it()
    {
        using var game = GameHost.Headless();
        // Straight down +z at 50 m/s, through a camera standing on its line at z = 100.
        var flight = new GhostRecording { level = 4, finishTime = 10 };
        // The samples are 2.5 m apart, and the ghost reaches the camera at z = 100 after 2 s.
        for (int i = 0; i <= 10 * flight.sampleRate; i++) flight.samples.Add(new(new Vector3(0, 2, i * 50f / flight.sampleRate), Quaternion.Identity, 50));
        var view = SceneObject.Create("Main Camera", new Vector3(0, 2, 100), Quaternion.Identity);
        var model = new SceneObject("Ghost");
        var material = new Material(Shader.Find("lit")) { color = RaceGhost.tint };
        var rider = new SceneObject("Timer").AddComponent<GhostRider>(g =>
        {
            g.ghost = flight;
            g.model = model;
            g.view = view.transform;
            g.material = material;
        });
        // Positive distances lie before the camera and negative ones past it. The ghost is drawn
        // in full at 5 m, about half faded at 3.5 m, switched off at 1 m, and nearly back 4 m past
        // the camera.
        foreach (var (metresToCamera, shown, least, most) in new (float, bool, float, float)[]
        {
            (30, true, 1, 1), (5, true, 1, 1), (3.5f, true, 0.3f, 0.7f), (2.2f, true, 0, 0.1f), (1, false, 0, 0), (0, false, 0, 0), (-4, true, 0.7f, 0.99f), (-30, true, 1, 1),
        })
        {
            // Turns a distance into the race time at which the ghost is there: 5 m before the
            // camera is z = 95, reached at 1.9 s.
            LapTimer.elapsedTime = (100 - metresToCamera) / 50f;
            game.Step();
            // The rider counts as shown even while the model is switched off for being too near.
            Assert.True(rider.isShown);
            Assert.True(model.activeSelfFlag == shown, $"{metresToCamera} m from the camera: drawn {model.activeSelfFlag}");
            Assert.InRange(rider.opacity, least, most);
            // The opacity scales the tint's own alpha, so a ghost in full view is still as
            // see-through as its tint.
            Assert.Equal(RaceGhost.tint.a * rider.opacity, material.color.a, 4);
        }
    }

    /// <summary>
    /// The ghost rides at 10 m/s, so it passes 130 m at 13 s, and a rider there at 12 s is 1 s
    /// ahead. At 236 m the ghost has already stopped, so its finish of 22.75 s counts, and 25 s is
    /// 2.25 s behind. The last case shows a gap of a minute written in the longer form.
    /// </summary>
    [Theory]
    // Mid-race the rider's split is set against when the ghost was where the rider is.
    [InlineData(2, 130f, 12f, "1.000 s ahead of the ghost")]
    [InlineData(1, 60f, 8.25f, "2.250 s behind the ghost")]
    [InlineData(2, 90f, 9f, "Level with the ghost")]
    [InlineData(3, 200f, 30.5f, "10.500 s behind the ghost")]
    // Past the ghost's last sample (it stopped at the finish gate) it is ahead by its finish.
    [InlineData(3, 236f, 25f, "2.250 s behind the ghost")]
    [InlineData(4, 250f, 25.125f, "2.375 s behind the ghost")]
    [InlineData(4, 250f, 21.25f, "1.500 s ahead of the ghost")]
    [InlineData(2, 150f, 75f, "1:00:000 behind the ghost")]
    public void The_gap_to_the_ghost_at_a_split_is_taken_at_the_same_place_on_the_course(int section, float riderAt, float split, string text)
    {
        // A bend: the straight line between two places would be shorter than the way round.
        Vector3[] route = [new(0, 0, 0), new(0, 0, 100), new(50, 0, 100), new(50, 0, 0)];
        // Gives the place a number of metres along the route, moved 1 m off its line and 5 m up,
        // so the distance has to be found by projecting onto the route. It holds up to the route's
        // end at 250 m.
        Vector3 At(float metres) => metres <= 100 ? new Vector3(1, 5, metres) : metres <= 150 ? new Vector3(metres - 100, 5, 101) : new Vector3(49, 5, 250 - metres);
        // 10 m/s to its finish gate, 227.5 m along, at 22.75 s.
        var ghost = new GhostRecording { level = 1, finishTime = 22.75f };
        // Samples half a metre apart; the last one, number 455, lies at 227.5 m.
        for (int i = 0; i <= 22.75f * ghost.sampleRate; i++) ghost.samples.Add(new(At(i * 10f / ghost.sampleRate), Quaternion.Identity, 10));
        var rider = new SceneObject("Rider");
        rider.transform.position = At(riderAt);
        var shown = new SceneObject("Ghost").AddComponent<GhostRider>(g =>
        {
            g.ghost = ghost;
            g.rider = rider.transform;
            g.route = () => route;
        });
        Assert.Equal(text, GhostRider.GapText(shown.SplitGap(section, split)!.Value));
        // The point lies 2 m beside the last leg: 100 m, then 50 m, then 40 m back down make 190.
        Assert.Equal(190f, RouteMetres.Along(route, new Vector3(52, 0, 60)), 3);
    }
}

/// <summary>A whole race keeps its ghost, and the next race of the level flies it beside the rider.</summary>
[LongRunning(13)]
public sealed class GhostRaceTests
{
    [Fact]
    public void The_ghost_of_a_race_flies_with_a_rider_who_repeats_it()
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-ghostrace-");
        DataFolder.Override(dir.FullName);
        Preferences.Reload();
        try
        {
            using var game = GameHost.Headless();
            SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch { autopilot = true, diamondSeed = 1 }));
            // The first 20 s of the course, decided there as if it were the finish.
            const float finish = 20;
            LapTimer? previous = null;
            LapTimer Race()
            {
                // The old scene's timer can still be found while the new one loads, and the static
                // clock may still show the last race. Waiting for a different timer and a time
                // under 1 s makes sure the new race has begun.
                SceneManager.LoadSceneAsync(SceneIndex.Race);
                Assert.True(game.StepUntil(() => SceneObject.FindComponent<LapTimer>() is { } t && t != previous && LapTimer.elapsedTime is > 0 and < 1, 3000));
                return SceneObject.FindComponent<LapTimer>()!;
            }
            var first = previous = Race();
            int level = MapGenerator.missionData!.level;
            // The data folder is empty, so the first race has no ghost to fly.
            Assert.Null(SceneObject.FindComponent<GhostRider>()!.ghost);
            Assert.True(game.StepUntil(() => LapTimer.elapsedTime >= finish, 3000));
            // The last of the four times is the finish time, so the ride counts as finished here,
            // 20 s into the course.
            first.times[3] = LapTimer.elapsedTime;
            first.OnRaceFinished();
            var kept = GhostStore.Load(level, out _)!;
            Assert.Equal(first.finishTime, kept.finishTime);
            // 20 s at 20 a second make 400 samples; the start and a last frame slightly past 20 s
            // can add up to two.
            Assert.InRange(kept.samples.Count, finish * 20, finish * 20 + 2);

            Race();
            var ghost = SceneObject.FindComponent<GhostRider>()!;
            Assert.NotNull(ghost.ghost);
            float worst = 0;
            // Looks nine times, from 2 s to 18 s, and keeps the largest distance. The second race
            // uses the same autopilot and diamond seed, so it repeats the ride the ghost was made
            // from.
            for (float at = 2; at < finish; at += 2)
            {
                Assert.True(game.StepUntil(() => LapTimer.elapsedTime >= at, 2000));
                Assert.True(ghost.isShown && ghost.model!.activeSelfFlag, $"at {at}: shown {ghost.isShown}");
                worst = MathF.Max(worst, Vector3.Distance(ghost.pose.position, ghost.rider!.position));
            }
            // The same headless race again: the ghost keeps pace with the rider.
            Assert.True(worst < 1, $"the ghost strayed {worst:F2} m from the rider");
        }
        finally
        {
            // The data folder is pointed away before its directory is deleted.
            DataFolder.Override(null);
            dir.Delete(recursive: true);
        }
    }
}

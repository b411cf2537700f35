/*
 * Tests how scenes are loaded and how objects stay ordered when they move between them. The
 * builders are iterators that make objects and yield their progress; a test registers one under an
 * index, starts a load and steps a headless game until it is done. Marker counts component
 * creations in a static field, so a test zeroes it before loading. The last test uses no builder
 * and moves objects out of the scene by hand.
 */
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Tests;

public class SceneTests
{
    sealed class Marker : Component
    {
        public static int count;
        protected internal override void OnCreate() => count++;
    }

    /// <summary>
    /// Leaves one object that must go with the scene and one that must outlive it.
    /// </summary>
    static IEnumerable<float> Menu(Scene s)
    {
        _ = new SceneObject("menu-thing") { tag = "Menu" };
        var keep = new SceneObject("kept") { tag = "CanvasLoad" };
        SceneObject.KeepAcrossScenes(keep);
        yield return 1f;
    }

    static IEnumerable<float> Race(Scene s)
    {
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("race-" + i) { tag = "Race" };
            o.AddComponent<Marker>();
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void Background_load_reports_progress_replaces_the_scene_and_keeps_marked_objects()
    {
        using var game = new HeadlessGame();
        SceneManager.Register(0, "menu", Menu);
        SceneManager.Register(1, "race", Race);
        // The menu has to be in place first, or its absence after the next load would prove
        // nothing.
        SceneManager.LoadScene(0);
        int loadedIndex = -1;
        void OnLoaded(int i) => loadedIndex = i;
        // The event is static, so the handler is taken off in the finally block even when an
        // assertion fails.
        SceneManager.sceneLoaded += OnLoaded;
        try
        {
            Marker.count = 0;
            var load = SceneManager.LoadSceneAsync(1);
            var progress = new List<float>();
            while (!load.isDone)
            {
                game.Step(1);
                // Building fills the first nine tenths: a yielded 0.25 reads as 0.225 and a
                // yielded 1 as 0.9. The full 1 comes with the switch, one frame later.
                progress.Add(load.progress);
                // Nothing of the new scene is created or findable until the switch.
                if (!load.isDone) Assert.Equal(0, Marker.count);
                if (!load.isDone) Assert.Null(SceneObject.FindWithTag("Race"));
            }
            Assert.Equal(1, loadedIndex);
            // A headless world runs one builder step a frame: four steps, then the switch.
            Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 1f], progress, (a, b) => MathF.Abs(a - b) < 1e-5f);
            Assert.Equal(4, Marker.count);
            Assert.Equal(1f, progress[^1]);
            // Pairs each value with its successor to show that progress does not fall back.
            Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
            Assert.Null(SceneObject.FindWithTag("Menu"));
            Assert.NotNull(SceneObject.FindWithTag("CanvasLoad"));
            Assert.Equal(4, SceneObject.FindObjectsWithTag("Race").Length);
        }
        finally
        {
            SceneManager.sceneLoaded -= OnLoaded;
        }
    }

    // The race builder with pauses: the same progress yielded again between the pieces of each step.
    static IEnumerable<float> PausedRace(Scene s)
    {
        // Yields eight times against Race's four: one pause in each of steps 1 to 3 and a second
        // in step 2. The pauses fall between making an object and adding its component, so a step
        // can be caught half done.
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("race-" + i) { tag = "Race" };
            if (i > 0) yield return i / 4f;
            if (i == 2) yield return i / 4f;
            o.AddComponent<Marker>();
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void A_load_counted_by_steps_runs_through_pauses_so_its_frames_do_not_change()
    {
        var frames = new List<(float progress, int markers, int objects)[]>();
        foreach (var builder in new SceneManager.SceneBuilder[] { Race, PausedRace })
        {
            using var game = new HeadlessGame();
            SceneManager.Register(1, "Race", builder);
            Marker.count = 0;
            var load = SceneManager.LoadSceneAsync(1);
            var seen = new List<(float, int, int)>();
            while (!load.isDone)
            {
                game.Step(1);
                seen.Add((load.progress, Marker.count, SceneObject.FindObjectsWithTag("Race").Length));
            }
            frames.Add([.. seen]);
        }
        // Four steps and the switch; a pause that cost a frame would make the second run longer.
        Assert.Equal(5, frames[0].Length);
        Assert.Equal(frames[0], frames[1]);
    }

    [Fact]
    public void Objects_leaving_and_joining_scenes_keep_the_order_scans_see_them_in()
    {
        using var g = new HeadlessGame();
        var all = Enumerable.Range(0, 300).Select(i => new SceneObject("o" + i) { tag = "T" }).ToList();
        var kept = new List<SceneObject>();
        // Enough leave, from the middle and the end, that the holes are squeezed out more than once.
        for (int i = 0; i < all.Count; i++)
            if (i % 3 != 0 || i > 280)
            {
                // Multiples of 3 up to 279 stay, which is 94 objects; the other 206 move.
                SceneObject.KeepAcrossScenes(all[i]);
                kept.Add(all[i]);
            }
        var stay = all.Except(kept).ToList();
        var late = new SceneObject("late") { tag = "T" };
        // Its parent is o15, yet it is expected last: the order follows joining, not the
        // hierarchy.
        var child = new SceneObject("child", stay[5].transform) { tag = "T" };
        // This is o3, which joins the kept objects last although it was created among the first.
        SceneObject.KeepAcrossScenes(stay[1]);
        kept.Add(stay[1]);
        stay.RemoveAt(1);
        // Kept objects first, then the scene's, each in the order they joined.
        Assert.Equal(kept.Concat(stay).Append(late).Append(child).Select(o => o.name), SceneObject.FindObjectsWithTag("T").Select(o => o.name));
        Assert.Equal(all.Count + 2, g.world.objectCount);
        Assert.Same(kept[0], SceneObject.FindWithTag("T"));

        // A scan tolerates objects leaving under it: objects it already passed leaving must not
        // make it skip the ones after them.
        var seen = new List<SceneObject>();
        foreach (var o in g.world.AllObjects())
        {
            seen.Add(o);
            // With 207 objects kept, the scan is still among them at 150, and the 120 destroyed
            // lie behind it.
            if (seen.Count == 150) foreach (var k in kept.Take(120)) k.DestroyNow();
        }
        Assert.Equal(seen.Count, seen.Distinct().Count());
        // 302 objects less 120 leaves 182.
        Assert.Equal(all.Count + 2 - 120, g.world.objectCount);
        // Every survivor must have been visited, including those after the point of removal.
        Assert.Empty(g.world.AllObjects().Except(seen));
    }
}

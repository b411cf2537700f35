/*
 * Checks how a background scene load builds and switches scenes. Menu and Race are scene builders
 * written as iterators: each yield ends one slice of work and reports the fraction done. The test
 * loads the menu directly, then steps the game until the asynchronous load of the race finishes,
 * recording progress after each frame. Object tags then show what was removed, kept and created.
 */
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Tests;

public class SceneTests
{
    sealed class Marker : Component
    {
        /// <summary>
        /// Static, so it outlives any one game and has to be reset before the load is measured.
        /// </summary>
        public static int count;
        protected internal override void OnCreate() => count++;
    }

    static IEnumerable<float> Menu(Scene s)
    {
        _ = new SceneObject("menu-thing") { tag = "Menu" };
        var keep = new SceneObject("kept") { tag = "CanvasLoad" };
        // Marks the object to survive the switch, unlike menu-thing, which goes with its scene.
        SceneObject.KeepAcrossScenes(keep);
        yield return 1f;
    }

    static IEnumerable<float> Race(Scene s)
    {
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("race-" + i) { tag = "Race" };
            o.AddComponent<Marker>();
            // Reports 0.25, 0.5, 0.75 and 1, one object per step.
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void Background_load_reports_progress_replaces_the_scene_and_keeps_marked_objects()
    {
        using var game = new HeadlessGame();
        SceneManager.Register(0, "menu", Menu);
        SceneManager.Register(1, "race", Race);
        SceneManager.LoadScene(0);
        // No registered scene has index -1, so reading 1 later proves that the event was raised.
        int loadedIndex = -1;
        void OnLoaded(int i) => loadedIndex = i;
        SceneManager.sceneLoaded += OnLoaded;
        try
        {
            Marker.count = 0;
            var load = SceneManager.LoadSceneAsync(1);
            var progress = new List<float>();
            while (!load.isDone)
            {
                game.Step(1);
                progress.Add(load.progress);
                // Nothing of the new scene is created or findable until the switch.
                if (!load.isDone) Assert.Equal(0, Marker.count);
                if (!load.isDone) Assert.Null(SceneObject.FindWithTag("Race"));
            }
            // The builder's fractions fill only the first 0.9 of the progress, for example 0.25 *
            // 0.9 = 0.225; the final 1 comes with the switch.
            Assert.Equal(1, loadedIndex);
            // A headless world runs one builder step a frame: four steps, then the switch.
            Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 1f], progress, (a, b) => MathF.Abs(a - b) < 1e-5f);
            Assert.Equal(4, Marker.count);
            Assert.Equal(1f, progress[^1]);
            Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
            Assert.Null(SceneObject.FindWithTag("Menu"));
            Assert.NotNull(SceneObject.FindWithTag("CanvasLoad"));
            Assert.Equal(4, SceneObject.FindObjectsWithTag("Race").Length);
        }
        finally
        {
            // The event is static, so a handler left on it would also run for later tests.
            SceneManager.sceneLoaded -= OnLoaded;
        }
    }
}

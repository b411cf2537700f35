/*
 * Tests that state reached through static classes such as Time, Screen and Camera belongs to the
 * current world. Dirty changes that state through the static classes; one test then expects a new
 * game to show defaults, another runs two dirtied worlds in turn and expects no mixing. The last
 * two tests cover the world's own store, which holds one object per type and is read with Find,
 * made with Get and replaced with Set.
 */
using System.Numerics;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using EnginePhysics = Hoverline.Engine.Physics.Physics;
using PlayerInput = Hoverline.Engine.Input.Input;

namespace Hoverline.Engine.Tests;

/// <summary>The per-run state behind the static front doors belongs to a world.</summary>
public class WorldTests
{
    static IEnumerable<float> Empty(Scene s)
    {
        yield return 1f;
    }

    /// <summary>Changes everything a run may change, through the front doors.</summary>
    static void Dirty(string name, int width)
    {
        // The values differ from the defaults that the clean slate test expects, so a leftover
        // shows. A setting added here needs its check there.
        Time.timeScale = 0.5f;
        Screen.width = width;
        Screen.dpi = 200f;
        RenderSettings.fog = false;
        EnginePhysics.gravity = Vector3.Zero;
        EnginePhysics.IgnoreLayerCollision(3, 4);
        UiSystem.dragThreshold = 50f;
        AudioListener.volume = 0.2f;
        RunStats.Set("mark", name);
        SceneManager.Register(7, name, Empty);
        PlayerInput.SetKey(KeyCode.W, true);
        PlayerInput.BeginFrame(0.1f);
        // These four are found again through Camera.main, activeCanvases, Renderer.all and
        // AudioListener.current; the name in front tells which world they came from.
        new SceneObject(name + " Camera").AddComponent<Camera>();
        new SceneObject(name + " Canvas").AddComponent<Canvas>();
        new SceneObject(name + " Mesh").AddComponent<MeshRenderer>();
        new SceneObject(name + " Ears").AddComponent<AudioListener>();
    }

    [Fact]
    public void A_new_game_starts_from_a_clean_slate()
    {
        using (var old = new HeadlessGame())
        {
            Dirty("old", 640);
            // Moves the frame count off 0, so the check for 0 in the next game means something.
            old.Step(5);
        }
        using var game = new HeadlessGame();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal((1280, 720, 96f), (Screen.width, Screen.height, Screen.dpi));
        Assert.True(RenderSettings.fog);
        Assert.Equal(-9.81f, EnginePhysics.gravity.Y);
        Assert.False(EnginePhysics.GetIgnoreLayerCollision(3, 4));
        Assert.Equal(6f, UiSystem.dragThreshold);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Empty(RunStats.Snapshot());
        Assert.False(SceneManager.IsRegistered(7));
        Assert.False(PlayerInput.GetKey(KeyCode.W));
        Assert.Null(Camera.main);
        Assert.Empty(UiSystem.activeCanvases);
        Assert.Empty(Renderer.all);
        Assert.Null(AudioListener.current);
    }

    [Fact]
    public async Task Worlds_stepped_side_by_side_each_see_their_own_state()
    {
        // Both worlds step in lock step, so each frame of one runs between frames of the other.
        using var turns = new Barrier(2);
        // The game is created inside the task, so each flow has its own current world.
        string Run(string name, int width)
        {
            using var game = new HeadlessGame();
            Dirty(name, width);
            for (int i = 0; i < 50; i++)
            {
                // Neither world starts a frame until the other has finished its previous one.
                turns.SignalAndWait();
                game.Step();
                Assert.Equal(width, Screen.width);
                // A counter shared by both worlds would run ahead of the loop.
                Assert.Equal(i + 1, Time.frameCount);
            }
            Assert.True(PlayerInput.GetKey(KeyCode.W));
            Assert.Single(Renderer.all);
            // Gathers one fact from each static class; a mix-up shows as the other world's letter.
            return $"{Camera.main!.name} {UiSystem.activeCanvases.Single().name} {RunStats.Snapshot()["mark"]} {AudioListener.current!.name}";
        }
        var a = Task.Run(() => Run("a", 640));
        var b = Task.Run(() => Run("b", 800));
        Assert.Equal("a Camera a Canvas a a Ears", await a);
        Assert.Equal("b Camera b Canvas b b Ears", await b);
    }
    sealed class RaceState
    {
        public int laps;
    }

    sealed class MenuState
    {
        public string title = "";
    }

    [Fact]
    public void A_world_keeps_one_service_of_each_type_and_a_new_world_starts_without_them()
    {
        using (var old = new HeadlessGame())
        {
            var w = World.Current;
            // Find reports what is there and creates nothing, whereas Get makes the object on
            // first use.
            Assert.Null(w.Find<RaceState>());
            var race = w.Get<RaceState>();
            race.laps = 3;
            Assert.Same(race, w.Get<RaceState>());
            Assert.Same(race, w.Find<RaceState>());
            // Types have slots of their own.
            Assert.Null(w.Find<MenuState>());
            var menu = new MenuState { title = "set" };
            w.Set(menu);
            Assert.Same(menu, w.Get<MenuState>());
            // Setting null empties the slot, so the next Get makes a new object instead of
            // returning the old menu.
            w.Set<MenuState>(null);
            Assert.Null(w.Find<MenuState>());
            Assert.Equal("", w.Get<MenuState>().title);
            // Emptying one type's slot leaves the others alone.
            Assert.Equal(3, w.Get<RaceState>().laps);
        }
        using var game = new HeadlessGame();
        Assert.Null(World.Current.Find<RaceState>());
        // A fresh object with 0 laps, not the 3 set in the old world.
        Assert.Equal(0, World.Current.Get<RaceState>().laps);
    }

    [Fact]
    public void Threads_asking_one_world_at_once_get_the_same_service()
    {
        using var game = new HeadlessGame();
        // Fetched once here, so the workers share this world without looking up a current one on
        // their own threads.
        var world = World.Current;
        const int threads = 8;
        using var start = new Barrier(threads);
        // Worker i writes slots 2i and 2i + 1, worker 3 for example 6 and 7, so no two threads
        // share a slot.
        var seen = new object[threads * 2];
        // Threads of their own: pool threads blocked on the barrier could wait for each other's start.
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // Releases the eight threads together, so their first requests compete to create the
            // object.
            start.SignalAndWait();
            seen[i * 2] = world.Get<RaceState>();
            seen[i * 2 + 1] = world.Get<MenuState>();
        })).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        // Even slots hold RaceState and odd ones MenuState. Neither class overrides equality, so
        // one distinct entry means one shared instance.
        Assert.Single(seen.Where((_, i) => i % 2 == 0).Distinct());
        Assert.Single(seen.Where((_, i) => i % 2 == 1).Distinct());
        Assert.Same(world.Find<RaceState>(), seen[0]);
        Assert.Same(world.Find<MenuState>(), seen[1]);
    }
}

/*
 * Pins down the order in which a headless game calls component hooks, and how activation,
 * destruction, templates, routines and time scale affect it. Small components write to a list as
 * their hooks run; a test advances the game by a chosen number of frames and compares the list
 * with the expected sequence. Recorder's list is static and shared by its instances, so a test
 * that reads it clears it first, while Waiter keeps its marks per instance.
 */
using System.Collections;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Shared so that the order between different components is visible, as in "a:start" before
        /// "b:start".
        /// </summary>
        public static readonly List<string> log = new();
        public string id = "";
        public string? peerSeenAtCreate;
        /// <summary>
        /// Looks up the sibling during creation; the label stays null if no Peer exists on the
        /// object at that moment.
        /// </summary>
        protected internal override void OnCreate() { peerSeenAtCreate = gameObject.GetComponent<Peer>()?.label; log.Add(id + ":create"); }
        protected internal override void OnEnable() => log.Add(id + ":enable");
        protected internal override void OnStart() => log.Add(id + ":start");
        protected internal override void OnUpdate() => log.Add(id + ":update");
        protected internal override void OnLateUpdate() => log.Add(id + ":late");
        protected internal override void OnFixedUpdate() => log.Add(id + ":fixed");
        protected internal override void OnDisable() => log.Add(id + ":disable");
        protected internal override void OnDestroy() => log.Add(id + ":destroy");
    }

    sealed class Peer : Component
    {
        public string label = "peer";
    }

    /// <summary>
    /// Adds a Recorder from within an update, which is the middle of a frame; the null check limits
    /// it to one.
    /// </summary>
    sealed class Spawner : Component
    {
        public Recorder? spawned;
        protected internal override void OnUpdate()
        {
            if (spawned == null) spawned = gameObject.AddComponent<Recorder>(r => r.id = "late");
        }
    }

    [Fact]
    public void Steps_run_in_documented_order_and_start_follows_every_creation_of_the_frame()
    {
        // The frame length equals the physics step of 0.02, so exactly one fixed step falls into
        // the frame.
        using var game = new HeadlessGame(0.02f);
        Recorder.log.Clear();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>(r => r.id = "a");
        o.AddComponent<Recorder>(r => r.id = "b");
        game.Step(1);
        Assert.Equal(new[] { "a:create", "a:enable", "b:create", "b:enable", "a:start", "b:start", "a:fixed", "b:fixed", "a:update", "b:update", "a:late", "b:late" }, Recorder.log);
    }

    [Fact]
    public void Template_copies_create_components_after_the_whole_tree_exists_and_are_independent()
    {
        using var game = new HeadlessGame();
        var template = new Template("thing", () =>
        {
            var root = new SceneObject("thing");
            // The Recorder is added before the Peer on purpose: it can see the Peer in OnCreate
            // only if creation waits until the template's builder has finished.
            root.AddComponent<Recorder>(r => r.id = "t");
            root.AddComponent<Peer>();
            _ = new SceneObject("child", root.transform);
            return root;
        });
        var a = template.Instantiate(new System.Numerics.Vector3(1, 0, 0), null, null);
        var b = template.Instantiate(new System.Numerics.Vector3(2, 0, 0), null, null);
        Assert.Equal("peer", a.GetComponent<Recorder>()!.peerSeenAtCreate);
        // Changes to the first copy, on a component and on a child, must not show in the second.
        a.GetComponent<Peer>()!.label = "changed";
        a.transform.GetChild(0).gameObject.name = "renamed";
        Assert.Equal("peer", b.GetComponent<Peer>()!.label);
        Assert.Equal("child", b.transform.GetChild(0).gameObject.name);
        Assert.Equal(2f, b.transform.position.X);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_its_first_step()
    {
        using var game = new HeadlessGame();
        Recorder.log.Clear();
        var o = new SceneObject("s");
        o.AddComponent<Spawner>();
        game.Step(1);
        // Created and enabled at once, but the component gets no start and no late update in the
        // frame that added it.
        Assert.Equal(new[] { "late:create", "late:enable" }, Recorder.log);
        game.Step(1);
        Assert.Equal("late:start", Recorder.log[2]);
        // Whether a physics step falls into this frame depends on the frame length, so either hook
        // may come first after the start.
        Assert.Contains(Recorder.log[3], new[] { "late:fixed", "late:update" });
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_it_again_without_a_second_start()
    {
        using var game = new HeadlessGame();
        Recorder.log.Clear();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.transform);
        child.AddComponent<Recorder>(r => r.id = "c");
        game.Step(1);
        // Drops the creation and start entries, so the lists below show only what activation
        // causes.
        Recorder.log.Clear();
        parent.SetActive(false);
        game.Step(2);
        // One entry after two frames: the disable comes once and no update hook runs while the
        // parent is inactive.
        Assert.Equal(new[] { "c:disable" }, Recorder.log);
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        game.Step(1);
        // There is no "c:start" here, since a component starts only once in its life.
        Assert.Equal(new[] { "c:disable", "c:enable", "c:fixed", "c:update", "c:late" }, Recorder.log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var game = new HeadlessGame();
        Recorder.log.Clear();
        var o = new SceneObject("d") { tag = "Doomed" };
        o.AddComponent<Recorder>(r => r.id = "d");
        game.Step(1);
        Recorder.log.Clear();
        SceneObject.Destroy(o);
        // Destroy only marks the object; until the frame ends it can still be found and is not yet
        // reported as destroyed.
        Assert.NotNull(SceneObject.FindWithTag("Doomed"));
        Assert.False(o.IsDestroyed);
        game.Step(1);
        // The marked object still runs a whole frame, and OnDisable comes before OnDestroy.
        Assert.Equal(new[] { "d:fixed", "d:update", "d:late", "d:disable", "d:destroy" }, Recorder.log);
        Assert.Null(SceneObject.FindWithTag("Doomed"));
    }

    [Fact]
    public void Find_by_tag_and_name_sees_inactive_objects_only_when_asked()
    {
        using var game = new HeadlessGame();
        var o = new SceneObject("Canon") { tag = "Target" };
        o.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("Target"));
        Assert.Null(SceneObject.Find("Canon"));
        Assert.Same(o, SceneObject.FindWithTagIncludingInactive("Target"));
        Assert.Same(o, SceneObject.FindIncludingInactive("Canon"));
    }

    /// <summary>
    /// The body must be set in the AddComponent callback, because OnStart hands it to StartRoutine
    /// in the first frame.
    /// </summary>
    sealed class Waiter : Component
    {
        public readonly List<string> marks = new();
        public IEnumerator body = null!;
        protected internal override void OnStart() => StartRoutine(body);
    }

    static IEnumerator ScaledWait(Waiter w)
    {
        w.marks.Add("begin");
        yield return new WaitSeconds(1f);
        w.marks.Add("scaled");
    }

    /// <summary>
    /// Leaves no mark before its wait, so "real" alone shows that the wait has ended.
    /// </summary>
    static IEnumerator RealWait(Waiter w)
    {
        yield return new WaitRealSeconds(1f);
        w.marks.Add("real");
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_waits_go_on()
    {
        using var game = new HeadlessGame(0.1f);
        var o = new SceneObject("w");
        var scaled = o.AddComponent<Waiter>(w => w.body = ScaledWait(w));
        var real = o.AddComponent<Waiter>(w => w.body = RealWait(w));
        game.Step(1);
        Time.timeScale = 0f;
        // 30 frames of 0.1 s are 3 real seconds, more than the real wait of 1 s, but add nothing
        // to scaled time.
        game.Step(30);
        Assert.Equal(new[] { "begin" }, scaled.marks);
        Assert.Equal(new[] { "real" }, real.marks);
        Time.timeScale = 1f;
        // 9 frames give 0.9 s of scaled time, still short of 1 s; the 2 after them reach 1.1 s,
        // which leaves room for float rounding.
        game.Step(9);
        Assert.Equal(new[] { "begin" }, scaled.marks);
        game.Step(2);
        Assert.Equal(new[] { "begin", "scaled" }, scaled.marks);
    }

    /// <summary>
    /// Never ends by itself, so the marks count the frames in which the routine was resumed.
    /// </summary>
    static IEnumerator Frames(Waiter w)
    {
        for (int i = 0; ; i++)
        {
            w.marks.Add("f" + i);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_waits_exactly_one_frame_and_stops_with_its_object()
    {
        using var game = new HeadlessGame();
        var o = new SceneObject("w");
        var w = o.AddComponent<Waiter>(x => x.body = Frames(x));
        game.Step(3);
        // The first part runs in the frame that starts the routine, so three frames give three
        // marks.
        Assert.Equal(new[] { "f0", "f1", "f2" }, w.marks);
        // Turning the object off drops the routine. Turning it on again does not bring it back, as
        // OnStart does not run a second time.
        o.SetActive(false);
        o.SetActive(true);
        game.Step(3);
        Assert.Equal(3, w.marks.Count);
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_step_and_stop_at_time_scale_zero()
    {
        using var game = new HeadlessGame(1f / 60f);
        Recorder.log.Clear();
        new SceneObject("p").AddComponent<Recorder>(r => r.id = "p");
        game.RunSeconds(1f);
        // 60 frames of 1/60 s cover one second, which holds 50 physics steps of 0.02 s, so some
        // frames run none.
        Assert.Equal(50, Recorder.log.Count(l => l == "p:fixed"));
        Time.timeScale = 0;
        game.RunSeconds(1f);
        Assert.Equal(50, Recorder.log.Count(l => l == "p:fixed"));
        // Updates go on at time scale zero: 60 frames from each of the two seconds.
        Assert.Equal(120, Recorder.log.Count(l => l == "p:update"));
    }
}

/*
 * Checks the animator's clock, events, parameters, transitions and posing, and the JSON form of
 * its controllers. Make builds an object with a Receiver that logs event calls and an Animator
 * playing the given controller; OneState and Controller supply the controllers. Most tests advance
 * the animator by hand with Step, so times are exact; only the clock test lets game frames drive
 * it. A step that takes a transition starts the new state at time zero, and the expected times
 * below count from the step after.
 */
using System.Numerics;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Tests;

public class AnimatorTests
{
    /// <summary>Receives animation events and writes them down.</summary>
    sealed class Receiver : Component
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Private on purpose of the test: events reach methods that aren't public too.
        /// </summary>
        void Step() => calls.Add("Step");
        public void Land(float f) => calls.Add("Land " + f);
        public void Cue(int i) => calls.Add("Cue " + i);
        public void Say(string s) => calls.Add("Say " + s);
        /// <summary>
        /// Switches the animator off from inside one of its own events, while a step is still being
        /// worked through.
        /// </summary>
        public void StopMe() { calls.Add("StopMe"); GetComponent<Animator>()!.enabled = false; }
    }

    /// <summary>
    /// Children are built before the animator is added, so the paths in its clips have something to
    /// find. The controller is set in the AddComponent callback.
    /// </summary>
    static (Animator anim, Receiver rx) Make(AnimatorController c, Action<SceneObject>? build = null)
    {
        var o = new SceneObject("rider");
        build?.Invoke(o);
        var rx = o.AddComponent<Receiver>();
        var anim = o.AddComponent<Animator>(a => a.runtimeAnimatorController = c);
        return (anim, rx);
    }

    static AnimatorController OneState(AnimationClip clip)
    {
        var c = new AnimatorController();
        c.AddState("Run", clip);
        return c;
    }

    /// <summary>
    /// An event at time e fires once for each pass n with n + e within the total time. At t = 3.3
    /// the start event has fired at 0, 1, 2 and 3, the quarter event at 0.25 to 3.25, and the last
    /// at 0.9, 1.9 and 2.9: 4, 4 and 3.
    /// </summary>
    [Theory]
    // step size, steps → times each event fired on a looping 1 s clip with events at 0, 0.25 and 0.9
    [InlineData(0.05f, 19, 1, 1, 1)]    // just short of one pass
    [InlineData(0.05f, 21, 2, 1, 1)]    // just into the second
    [InlineData(0.3f, 11, 4, 4, 3)]     // steps over 0.25 and 0.9 and wraps between frames (t = 3.3)
    [InlineData(0.7f, 9, 7, 7, 6)]      // t = 6.3
    [InlineData(2.6f, 4, 11, 11, 10)]   // several passes inside one step (t = 10.4)
    public void Looping_clip_events_fire_once_per_pass_even_when_a_step_jumps_over_them(float dt, int steps, int atStart, int atQuarter, int atEnd)
    {
        using var game = new HeadlessGame();
        var clip = new AnimationClip("run", loop: true) { length = 1f };
        clip.AddEvent(0f, "Step").AddEvent(new AnimationEvent(0.25f, "Land") { floatParameter = 1.5f }).AddEvent(new AnimationEvent(0.9f, "Cue") { intParameter = 7 });
        var (anim, rx) = Make(OneState(clip));
        for (int i = 0; i < steps; i++) anim.Step(dt);
        Assert.Equal(atStart, rx.calls.Count(c => c == "Step"));
        Assert.Equal(atQuarter, rx.calls.Count(c => c == "Land 1.5"));
        Assert.Equal(atEnd, rx.calls.Count(c => c == "Cue 7"));
    }

    [Fact]
    public void One_shot_clip_fires_each_event_once_in_time_order_and_an_event_can_stop_the_animator()
    {
        using var game = new HeadlessGame();
        var clip = new AnimationClip("mount") { length = 2f };
        // Added latest first, so the expected order can only come from the event times, not from
        // the order of adding.
        clip.AddEvent(new AnimationEvent(2f, "Say") { stringParameter = "end" });
        clip.AddEvent(new AnimationEvent(0.5f, "Say") { stringParameter = "mid" });
        clip.AddEvent(0f, "Step");
        var (anim, rx) = Make(OneState(clip));
        // Crosses the events at 0 and 0.5. The next step runs past the end at 2 s and fires the
        // last one, and the third must fire nothing, as the clip doesn't loop.
        anim.Step(1.9f);
        anim.Step(5f);
        anim.Step(5f);
        Assert.Equal(new[] { "Step", "Say mid", "Say end" }, rx.calls);

        var stopper = new AnimationClip("stop") { length = 1f };
        stopper.AddEvent(0.2f, "StopMe").AddEvent(0.4f, "Step");
        var (a2, rx2) = Make(OneState(stopper));
        // One step spans both events. The stop at 0.2 must keep the one at 0.4 from firing in the
        // same step, and the second Step must do nothing on a disabled animator.
        a2.Step(1f);
        a2.Step(1f);
        Assert.Equal(new[] { "StopMe" }, rx2.calls);
        Assert.False(a2.enabled);
    }

    [Fact]
    public void Events_without_a_receiver_are_reported_once()
    {
        using var game = new HeadlessGame();
        using var log = Log.StartCapture();
        var clip = new AnimationClip("x", loop: true) { length = 0.5f };
        clip.AddEvent(0.1f, "Nobody");
        var (anim, _) = Make(OneState(clip));
        // Each step is a whole pass, so the event comes due again and again, yet the log may hold
        // only one line about it.
        for (int i = 0; i < 5; i++) anim.Step(0.5f);
        Assert.Single(log.Lines, l => l.Contains("'Nobody' has no receiver", StringComparison.Ordinal));
    }

    [Fact]
    public void Damped_float_approaches_the_target_without_overshoot_and_zero_damping_sets_it()
    {
        using var game = new HeadlessGame();
        var c = new AnimatorController();
        c.AddParameter("Turn", AnimatorParameterType.Float);
        c.AddState("Idle");
        var (anim, _) = Make(c);
        var seen = new List<float>();
        // Sixty calls of 1/60 s make one second, with a damping time of 0.15 s. The value moves
        // only when SetFloat is called; the animator itself is never stepped here.
        for (int i = 0; i < 60; i++)
        {
            anim.SetFloat("Turn", 1f, 0.15f, 1f / 60f);
            seen.Add(anim.GetFloat("Turn"));
        }
        Assert.InRange(seen[5], 0.05f, 0.6f);           // after 0.1 s: well on the way, not there
        // Compares each value with the next: it may stand still but never fall back.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.All(seen, v => Assert.True(v <= 1f + 1e-5f));
        Assert.InRange(seen[^1], 0.99f, 1f);            // after 1 s

        // Turning back reverses smoothly from where it is.
        anim.SetFloat("Turn", -1f, 0.15f, 1f / 60f);
        Assert.InRange(anim.GetFloat("Turn"), 0.9f, 1f);
        // Zero damping jumps straight to the target, whatever the value was.
        anim.SetFloat("Turn", -1f, 0f, 1f / 60f);
        Assert.Equal(-1f, anim.GetFloat("Turn"));
    }

    /// <summary>
    /// Idle goes to Fade on the trigger, blending over 0.2 s; Fade goes to Out once its clip has
    /// ended and Done is set; and more than two Laps lead from any state back to Idle. Out has no
    /// clip and no transition of its own.
    /// </summary>
    static AnimatorController Controller()
    {
        var idle = new AnimationClip("idle", loop: true) { length = 1f };
        idle.SetCurve("Body", ClipProperty.PositionY, Curve.Constant(0, 1, 0f));
        var fade = new AnimationClip("fade") { length = 0.5f };
        // Idle holds Body at height 0 and Fade at 2, so during a blend the height shows the
        // weight: 1 means half and half.
        fade.SetCurve("Body", ClipProperty.PositionY, Curve.Constant(0, 0.5f, 2f));
        fade.SetCurve("Body", ClipProperty.RotationY, Curve.Linear(0, 0, 0.5f, 90));
        var c = new AnimatorController("fader");
        c.AddParameter("Fade", AnimatorParameterType.Trigger).AddParameter("Done", AnimatorParameterType.Bool).AddParameter("Laps", AnimatorParameterType.Int);
        var sIdle = c.AddState("Idle", idle);
        var sFade = c.AddState("Fade", fade);
        var sOut = c.AddState("Out");
        sIdle.AddTransition(sFade).If("Fade").Fade(0.2f);
        sFade.AddTransition(sOut).ExitTime(1f).If("Done");
        c.AddAnyStateTransition("Idle").When("Laps", ConditionMode.Greater, 2);
        return c;
    }

    [Fact]
    public void Trigger_cross_fades_to_the_next_state_and_is_used_up()
    {
        using var game = new HeadlessGame();
        var (anim, _) = Make(Controller(), o => _ = new SceneObject("Body", o.transform));
        var body = anim.transform.Find("Body")!;
        anim.Step(0.1f);
        Assert.True(anim.GetCurrentStateInfo().IsName("Idle"));
        anim.SetTrigger("Fade");
        anim.Step(0.1f);                   // taken this step, fading in
        Assert.True(anim.IsInTransition());
        Assert.True(anim.GetNextStateInfo().IsName("Fade"));
        anim.Step(0.1f);                   // half way through the 0.2 s fade
        Assert.Equal(1f, body.localPosition.Y, 3);
        // Completes the 0.2 s fade. The Fade clip has been running since the blend began, so it
        // stands at 0.2 s and not at zero.
        anim.Step(0.1f);
        Assert.False(anim.IsInTransition());
        var info = anim.GetCurrentStateInfo();
        Assert.Equal("Fade", info.name);
        Assert.Equal(0.4f, info.normalizedTime, 3);   // 0.2 s into its 0.5 s
        Assert.Equal(2f, body.localPosition.Y, 3);
        // The turn runs from 0 to 90 degrees over the clip, so 0.4 of it gives 36.
        Assert.Equal(36f, Quat.ToEuler(body.localRotation).Y, 1);
        Assert.False(anim.GetBool("Fade"));   // used up
    }

    [Fact]
    public void Exit_time_waits_for_the_end_and_any_state_transitions_win()
    {
        using var game = new HeadlessGame();
        var (anim, _) = Make(Controller(), o => _ = new SceneObject("Body", o.transform));
        // Enters the state directly, without the trigger or a blend.
        anim.Play("Fade");
        anim.SetBool("Done", true);
        // 0.3 s of a 0.5 s clip is 0.6: Done is already true, but the exit time of 1 isn't
        // reached, and both are required.
        anim.Step(0.3f);
        Assert.True(anim.GetCurrentStateInfo().IsName("Fade"));
        anim.Step(0.3f);                  // normalised 1.2: exit time reached
        Assert.True(anim.GetCurrentStateInfo().IsName("Out"));
        // Out can only be left through the any-state transition, which needs Laps above 2.
        anim.SetInteger("Laps", 3);
        anim.Step(0.01f);
        Assert.True(anim.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void Clip_sets_child_transforms_and_root_motion_moves_the_object_instead()
    {
        using var game = new HeadlessGame();
        var walk = new AnimationClip("walk", loop: true) { length = 1f };
        // The empty path means the animated object itself; "Legs/Knee" walks down from it to a
        // grandchild.
        walk.SetCurve("", ClipProperty.PositionZ, Curve.Linear(0, 0, 1, 2));
        walk.SetCurve("Legs/Knee", ClipProperty.RotationX, Curve.Linear(0, 0, 1, 40));
        walk.SetCurve("Legs/Knee", ClipProperty.ScaleY, Curve.Constant(0, 1, 0.5f));
        // Both animators play the same clip on the same hierarchy and differ only in
        // applyRootMotion.
        Animator Build(bool rootMotion)
        {
            var (a, _) = Make(OneState(walk), o =>
            {
                o.transform.rotation = Quat.Euler(0, 90, 0);   // facing +x
                var legs = new SceneObject("Legs", o.transform);
                var knee = new SceneObject("Knee", legs.transform);
                knee.transform.localPosition = new Vector3(0, 3, 0);
            });
            a.applyRootMotion = rootMotion;
            return a;
        }
        var placed = Build(false);
        placed.Step(0.25f);
        var knee = placed.transform.Find("Legs/Knee")!;
        // A quarter of the way to 2. Without root motion the curve writes the local position as it
        // stands, so the object's quarter turn has no effect on it.
        Assert.Equal(0.5f, placed.transform.localPosition.Z, 3);
        Assert.Equal(10f, Quat.ToEuler(knee.localRotation).X, 2);
        Assert.Equal(new Vector3(1, 0.5f, 1), knee.localScale);
        Assert.Equal(3f, knee.localPosition.Y);      // untouched channel keeps its value

        var moved = Build(true);
        for (int i = 0; i < 6; i++) moved.Step(0.25f);   // 1.5 passes: 3 m of travel across a wrap
        // With root motion the clip's travel follows the object's facing: 1.5 passes of 2 m along
        // its own forward axis become 3 m along world x. The wrap between passes must not pull it
        // back.
        Assert.Equal(3f, moved.transform.position.X, 3);
        Assert.Equal(0f, moved.transform.position.Z, 3);
        // The travel of the last step alone: 0.25 s at 2 m a second.
        Assert.Equal(0.5f, moved.deltaPosition.Length(), 3);
    }

    [Fact]
    public void Speed_update_mode_and_reenabling_decide_how_the_clock_runs()
    {
        // Frames of 0.1 s drive both animators here, through the game's own update.
        using var game = new HeadlessGame(0.1f);
        var c = Controller();
        // The two share one controller, so this also shows that the playing state is kept in each
        // animator.
        var (normal, _) = Make(c, o => _ = new SceneObject("Body", o.transform));
        var (unscaled, _) = Make(c, o => _ = new SceneObject("Body", o.transform));
        unscaled.updateMode = AnimatorUpdateMode.UnscaledTime;
        unscaled.speed = 2f;
        // Two frames make 0.2 s, and 0.4 s at double speed.
        game.Step(2);
        Assert.Equal(0.2f, normal.GetCurrentStateInfo().normalizedTime, 3);
        Assert.Equal(0.4f, unscaled.GetCurrentStateInfo().normalizedTime, 3);

        Time.timeScale = 0;
        game.Step(3);
        Assert.Equal(0.2f, normal.GetCurrentStateInfo().normalizedTime, 3);
        // Three more frames at double speed add 0.6 though game time stands still. The looping
        // clip reads 1.0 and not 0: normalised time keeps counting across passes.
        Assert.Equal(1.0f, unscaled.GetCurrentStateInfo().normalizedTime, 3);
        Time.timeScale = 1;

        normal.Play("Fade");
        normal.enabled = false;
        game.Step(2);
        Assert.True(normal.GetCurrentStateInfo().IsName("Fade"));   // switched off: nothing moves
        normal.enabled = true;
        Assert.True(normal.GetCurrentStateInfo().IsName("Idle"));   // back at the default state
    }

    [Fact]
    public void A_trigger_fired_again_replays_its_state_and_an_empty_state_leaves_the_pose_alone()
    {
        using var game = new HeadlessGame();
        var c = new AnimatorController("load");
        c.AddParameter("Fade", AnimatorParameterType.Trigger).AddParameter("Insta", AnimatorParameterType.Trigger);
        c.AddState("Idle");
        // No length is given for these clips; the keys, ending at 1 s, set it.
        c.AddState("FadeOut", new AnimationClip("out").SetCurve("Body", ClipProperty.PositionX, Curve.Linear(0, 1, 1, 0)));
        c.AddState("Shown", new AnimationClip("shown").SetCurve("Body", ClipProperty.PositionX, Curve.Constant(0, 0.1f, 1)));
        c.AddAnyStateTransition("FadeOut").If("Fade");
        c.AddAnyStateTransition("Shown").If("Insta");
        var (anim, _) = Make(c, o => _ = new SceneObject("Body", o.transform));
        var body = anim.transform.Find("Body")!;

        body.localPosition = new Vector3(7, 0, 0);   // set by game code while nothing plays
        anim.Step(0.1f);
        Assert.Equal(7f, body.localPosition.X);

        anim.SetTrigger("Fade");
        // Takes the trigger, so FadeOut only starts here, at time zero.
        anim.Step(0.5f);
        anim.SetTrigger("Fade");      // again, while already fading out: starts over
        anim.Step(0.25f);
        Assert.Equal(0f, anim.GetCurrentStateInfo().normalizedTime, 3);
        Assert.Equal(1f, body.localPosition.X, 3);                  // the pose of its first frame, at once
        anim.Step(0.25f);
        Assert.Equal(0.25f, anim.GetCurrentStateInfo().normalizedTime, 3);
        anim.SetTrigger("Insta");
        anim.Step(0.1f);
        // The second step matters: a Fade trigger left over from before would take the state back
        // to FadeOut here.
        anim.Step(0.1f);
        Assert.True(anim.GetCurrentStateInfo().IsName("Shown"));   // no stale trigger pulls it back
        Assert.Equal(1f, body.localPosition.X, 3);
    }

    [Fact]
    public void Alpha_curves_fade_a_widget_group()
    {
        using var game = new HeadlessGame();
        var clip = new AnimationClip("fadeOut") { length = 1f };
        clip.SetCurve("Screen", ClipProperty.Alpha, Curve.Linear(0, 1, 1, 0));
        // The alpha curve acts on a CanvasGroup, so the child at the clip's path has to carry one.
        var (anim, _) = Make(OneState(clip), o => new SceneObject("Screen", o.transform).AddComponent<UI.CanvasGroup>());
        anim.Step(0.75f);
        Assert.Equal(0.25f, anim.transform.Find("Screen")!.gameObject.GetComponent<UI.CanvasGroup>()!.alpha, 3);
    }

    /// <summary>
    /// Tangents of 2 make the Hips curve a straight line from 0 to 2. The test of broken files
    /// replaces exact fragments of this text, so a change of wording or spacing here must be
    /// carried over to its rows.
    /// </summary>
    const string riderJson = """
    {
      "name": "rider",
      "parameters": [ { "name": "Mount", "type": "Trigger" }, { "name": "Turn", "type": "Float", "default": 0.5 } ],
      "clips": [
        { "name": "idle", "loop": true, "length": 1 },
        { "name": "mount", "length": 1,
          "curves": [ { "path": "Hips", "property": "PositionY", "keys": [ { "time": 0, "value": 0, "inTangent": 2, "outTangent": 2 }, { "time": 1, "value": 2, "inTangent": 2, "outTangent": 2 } ] } ],
          "events": [ { "time": 0.5, "function": "Say", "string": "seated" } ] }
      ],
      "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Mount", "clip": "mount", "speed": 2 } ],
      "transitions": [ { "from": "Idle", "to": "Mount", "conditions": [ { "parameter": "Mount", "mode": "If" } ] } ]
    }
    """;

    [Fact]
    public void Authored_json_builds_a_working_controller()
    {
        using var game = new HeadlessGame();
        var c = AnimatorAsset.Parse(riderJson, "rider.json");
        var (anim, rx) = Make(c, o => _ = new SceneObject("Hips", o.transform));
        Assert.Equal(0.5f, anim.GetFloat("Turn"));
        anim.SetTrigger("Mount");
        // Takes the trigger; Mount's own time starts with the next step.
        anim.Step(0.1f);
        anim.Step(0.3f);   // twice as fast: 0.6 s of the clip
        Assert.Equal("Mount", anim.GetCurrentStateInfo().name);
        Assert.Equal(new[] { "Say seated" }, rx.calls);
        // At 0.6 s the straight curve gives 1.2; the check only asks that the pose has clearly
        // moved.
        Assert.True(anim.transform.Find("Hips")!.localPosition.Y > 0.5f);
    }

    /// <summary>
    /// Each row replaces one fragment of the valid JSON and names a part of the expected message.
    /// The last row misspells a member, which must be refused and not skipped.
    /// </summary>
    [Theory]
    [InlineData("\"clip\": \"mount\", \"speed\"", "\"clip\": \"jump\", \"speed\"", "state 'Mount' plays unknown clip 'jump'")]
    [InlineData("\"parameter\": \"Mount\"", "\"parameter\": \"Mounted\"", "tests unknown parameter 'Mounted'")]
    [InlineData("\"to\": \"Mount\"", "\"to\": \"Ride\"", "transition to unknown state 'Ride'")]
    [InlineData("\"loop\": true", "\"looping\": true", "looping")]
    public void Broken_references_and_unknown_members_fail_with_the_file_named(string from, string to, string message)
    {
        var json = riderJson.Replace(from, to, StringComparison.Ordinal);
        // Guards the rows themselves: a fragment that no longer occurs would leave the JSON intact
        // and test nothing.
        Assert.NotEqual(riderJson, json);
        var e = Assert.Throws<Services.ResourceException>(() => AnimatorAsset.Parse(json, "rider.json"));
        Assert.Contains("rider.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}

/*
 * Advances state clocks and turns them into poses, events and root motion. Step runs in a fixed
 * order: advance the current state and fire its events, then advance the incoming state or test
 * transitions, then write the pose, apply root motion and finish a completed fade. Bind must have
 * run first: it numbers the animated (path, property) pairs as channels, and the per-clip curve
 * arrays share that numbering. Clip times are never wrapped when stored, only when sampled, so
 * events, exit times and root motion can compare the time before and after a step. Event methods
 * may change state mid-step, which Step detects by comparing Playing references.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;

namespace Hoverline.Engine.Animation;

/// <summary>
/// Plays a controller's states on this object and its children, late in each frame (after the
/// game's frame steps set the parameters). Events fire exactly once per pass of a clip, also when
/// a long frame steps over their time or a looping clip wraps. With <see cref="applyRootMotion"/>
/// the clip's root curves move this object by their change instead of setting its pose.
/// Disabling keeps the pose; enabling again starts over from the default state (unless
/// <see cref="keepStateOnDisable"/>).
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// This animator's own copy of one parameter. All three values are filled from the defaults,
    /// but type decides which setter is accepted.
    /// </summary>
    sealed class Param
    {
        public AnimatorParameterType type;
        public float f;
        public int i;
        /// <summary>
        /// Holds bools and triggers alike; a trigger is a bool that Take clears.
        /// </summary>
        public bool b;
        /// <summary>
        /// SmoothDamp's running velocity between damped SetFloat calls; a direct set zeroes it so
        /// the next damped move starts from rest.
        /// </summary>
        public float velocity;
    }

    /// <summary>
    /// One run of a state. Entering a state makes a new object, even for the same state, so
    /// comparing references tells a restart from a run that simply went on.
    /// </summary>
    sealed class Playing(AnimatorState state, double time)
    {
        public readonly AnimatorState state = state;
        /// <summary>
        /// Seconds since the clip's start, unwrapped: 5 on a looping clip of 2 s means the third
        /// pass, at 1 s. It is a double so long runs keep their precision.
        /// </summary>
        public double time = time;
        // Events at the very start of the clip fire on the first step after entering.
        public bool fresh = true;
        /// <summary>
        /// 0 for a state without a clip, so test it before dividing by it.
        /// </summary>
        public float length => state.clip?.length ?? 0f;
    }

    /// <summary>
    /// One animated property of one object. Its index in the channels list is also its index in
    /// each array of clipCurves.
    /// </summary>
    sealed class Channel
    {
        public string path = "";
        public ClipProperty property;
        public Transform? target;
        /// <summary>
        /// The value found when binding, used when a playing clip has no curve for this channel.
        /// </summary>
        public float bindValue;
        /// <summary>
        /// True for position and rotation of the animator's own object. Its scale and alpha are not
        /// root motion and are still written as pose.
        /// </summary>
        public bool isRoot;
    }

    AnimatorController? controller;
    readonly Dictionary<string, Param> parameters = new();
    readonly List<Channel> channels = new();
    /// <summary>
    /// Per clip, one slot per channel, null where that clip has no curve. Valid only together with
    /// the channels list built in the same Bind.
    /// </summary>
    readonly Dictionary<AnimationClip, Curve?[]> clipCurves = new();
    /// <summary>
    /// Keys already reported, prefixed by kind such as "param:" or "path:", so a fault met each
    /// frame is logged once.
    /// </summary>
    readonly HashSet<string> warned = new();
    /// <summary>
    /// A non-null next means a fade is running; it takes current's place when the fade ends.
    /// </summary>
    Playing? current, next;
    /// <summary>
    /// In seconds, and meaningful only while next is set.
    /// </summary>
    float fadeElapsed, fadeDuration;
    /// <summary>
    /// The first says channels match the controller, the second that Rebind has run for it. Both
    /// are cleared when the controller changes.
    /// </summary>
    bool bound, initialised;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            // Clearing both flags makes the next OnEnable do a full Rebind even with
            // keepStateOnDisable, since the old state belongs to the old controller.
            bound = false;
            initialised = false;
            ResetParameters();
            if (isActiveAndEnabled) Rebind();
        }
    }

    public bool applyRootMotion { get; set; }

    /// <summary>Multiplies the clock of every state; clips do not play backwards, so below 0 acts as 0.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>
    /// UnscaledTime selects the unscaled clock; any other value uses the scaled one.
    /// </summary>
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    public bool keepStateOnDisable { get; set; }

    /// <summary>The root motion applied in the last step, in world space.</summary>
    public Vector3 deltaPosition { get; private set; }
    /// <summary>
    /// Relative to the object's orientation before the step, unlike deltaPosition: it is applied on
    /// the right, as rotation * deltaRotation.
    /// </summary>
    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;

    // ---- Parameters ----

    void ResetParameters()
    {
        // Values are copied per animator because the controller is shared; setting a parameter
        // must not reach the others that use it.
        parameters.Clear();
        if (controller == null) return;
        foreach (var p in controller.parameters)
            parameters[p.name] = new Param { type = p.type, f = p.defaultFloat, i = p.defaultInt, b = p.defaultBool };
    }

    Param? Find(string name, AnimatorParameterType type, bool triggerOrBool = false)
    {
        // A wrong type counts as missing. With triggerOrBool set, bools and triggers both match,
        // which lets GetBool read a trigger.
        if (parameters.TryGetValue(name, out var p) && (p.type == type || (triggerOrBool && p.type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger))) return p;
        if (warned.Add("param:" + name))
            Log.Warning($"{gameObject.name}: animator parameter '{name}' of type {type} does not exist" + (controller != null ? $" in '{controller.name}'" : ""));
        return null;
    }

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float) is { } p) { p.f = value; p.velocity = 0; }
    }

    /// <summary>Moves the parameter towards <paramref name="value"/>, reaching it in about <paramref name="dampTime"/> seconds of repeated calls.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (Find(name, AnimatorParameterType.Float) is not { } p) return;
        // Without a damping time the value jumps, and the velocity is dropped so that a later
        // damped call does not carry on an old movement.
        if (dampTime <= 0) { p.f = value; p.velocity = 0; return; }
        p.f = Mathf.SmoothDamp(p.f, value, ref p.velocity, dampTime, deltaTime);
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float)?.f ?? 0f;

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool) is { } p) p.b = value;
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool, true)?.b ?? false;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int) is { } p) p.i = value;
    }

    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int)?.i ?? 0;

    /// <summary>Stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is { } p) p.b = true;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is { } p) p.b = false;
    }

    /// <summary>
    /// Asks without logging, unlike the getters, which warn about a missing name.
    /// </summary>
    public bool HasParameter(string name) => parameters.ContainsKey(name);

    // ---- State ----

    public AnimatorStateInfo GetCurrentStateInfo() => Info(current);

    /// <summary>The state being faded in, or an empty info when not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo() => Info(next);

    public bool IsInTransition() => next != null;

    static AnimatorStateInfo Info(Playing? p)
    {
        if (p == null) return new AnimatorStateInfo("", 0, 0, false);
        // The normalised time is not wrapped: 5 s into a looping clip of 2 s gives 2.5, two full
        // passes and a half. A state without length reports 1, as if finished.
        float len = p.length;
        return new AnimatorStateInfo(p.state.name, len > 0 ? (float)(p.time / len) : 1f, len, p.state.clip?.loop ?? false);
    }

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = StateOrThrow(stateName);
        // The start time is a fraction of the clip, so 0.25 of a 2 s clip starts at 0.5 s; without
        // a clip it is 0. Playing the state already running restarts it, and a running fade is
        // dropped.
        current = new Playing(s, normalizedTime * (s.clip?.length ?? 0f));
        next = null;
    }

    /// <summary>Fades from the current state into another over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        var s = StateOrThrow(stateName);
        StartTransition(s, seconds, normalizedTime);
    }

    AnimatorState StateOrThrow(string name)
    {
        if (controller == null) throw new InvalidOperationException($"{gameObject.name}: the animator has no controller");
        return controller.FindState(name) ?? throw new ArgumentException($"{gameObject.name}: no state '{name}' in '{controller.name}'", nameof(name));
    }

    /// <summary>Finds the animated children again and starts over from the default state.</summary>
    public void Rebind()
    {
        // Binding reads the bind values from the objects as they stand now, so the pose at this
        // moment becomes the one that missing curves fall back to.
        Bind();
        // Parameter values set before this call go back to their defaults, and set triggers are
        // lost.
        ResetParameters();
        var d = controller?.defaultState;
        current = d != null ? new Playing(d, 0) : null;
        next = null;
        initialised = true;
    }

    void Bind()
    {
        channels.Clear();
        clipCurves.Clear();
        bound = true;
        if (controller == null) return;
        // Maps each pair to its channel number, so a property animated by several clips gets a
        // single channel.
        var index = new Dictionary<(string, ClipProperty), int>();
        foreach (var s in controller.states)
        {
            if (s.clip == null) continue;
            foreach (var c in s.clip.curves)
            {
                if (index.ContainsKey((c.path, c.property))) continue;
                index[(c.path, c.property)] = channels.Count;
                // An empty path means the animator's own object. A child that isn't found still
                // gets a channel, with a null target that WritePose skips, so the numbering stays
                // complete.
                var target = c.path.Length == 0 ? transform : transform.Find(c.path);
                if (target == null && warned.Add("path:" + c.path)) Log.Warning($"{gameObject.name}: animated child '{c.path}' not found");
                channels.Add(new Channel
                {
                    path = c.path,
                    property = c.property,
                    target = target,
                    bindValue = target != null ? Read(target, c.property) : 0f,
                    isRoot = c.path.Length == 0 && c.property <= ClipProperty.RotationZ,
                });
            }
        }
        // Needs a second pass: the arrays must be as long as the finished channel list, which is
        // known only after every clip has been seen. A clip used by several states is stored once.
        foreach (var s in controller.states)
        {
            if (s.clip == null || clipCurves.ContainsKey(s.clip)) continue;
            var arr = new Curve?[channels.Count];
            foreach (var c in s.clip.curves) arr[index[(c.path, c.property)]] = c.curve;
            clipCurves[s.clip] = arr;
        }
    }

    protected internal override void OnEnable()
    {
        if (controller == null) return;
        // Keeping the state needs an earlier Rebind for this controller; the first enable always
        // starts from the default state.
        if (!initialised || !keepStateOnDisable) Rebind();
        else if (!bound) Bind();
    }

    protected internal override void OnLateUpdate()
    {
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Step(dt);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (before <see cref="speed"/>) and writes the pose.</summary>
    public void Step(float deltaTime)
    {
        if (controller == null || current == null || !isActiveAndEnabled) return;
        if (!bound) Bind();
        // The clamp keeps clocks from running back through a negative delta or speed. The state's
        // own speed is multiplied in later, in Advance.
        float dt = MathF.Max(0f, deltaTime * speed);
        var cur = current;

        // The time before advancing marks the start of this step's interval, for the exit-time
        // test and for root motion.
        double prevA = cur.time;
        Advance(cur, dt);
        if (current != cur || !isActiveAndEnabled) return;   // an event changed state or switched us off

        double prevB = 0;
        if (next != null)
        {
            // An event of the current state may have begun this fade a moment ago by calling
            // CrossFade; the new state then advances in this same step.
            var nx = next;
            prevB = nx.time;
            Advance(nx, dt);
            if (next != nx || current != cur || !isActiveAndEnabled) return;
            fadeElapsed += dt;
        }
        else
        {
            // Transitions are tested only outside a fade, so a running fade is never interrupted
            // by another transition, only by Play, CrossFade or a rebind.
            CheckTransitions(cur, prevA);
        }

        // A fade begun by CheckTransitions in this step has no elapsed time yet, so its first pose
        // is still wholly the old state's.
        float w = next != null && fadeDuration > 0 ? Mathf.Clamp01(fadeElapsed / fadeDuration) : 0f;
        WritePose(w);
        ApplyRootMotion(cur, prevA, next, prevB, w);

        // The swap comes after the pose was written at full weight. The same Playing object moves
        // over with its clock, so the clip neither jumps nor fires its start events again.
        if (next != null && fadeElapsed >= fadeDuration)
        {
            current = next;
            next = null;
        }
    }

    void Advance(Playing p, float dt)
    {
        double from = p.time;
        bool inclusive = p.fresh;
        // Cleared before the events fire and even when dt is 0, so events at the entry time can't
        // fire twice.
        p.fresh = false;
        p.time += dt * p.state.speed;
        FireEvents(p, from, p.time, inclusive);
    }

    void CheckTransitions(Playing cur, double prevTime)
    {
        if (controller == null) return;
        // The first ready transition wins, so list order is priority. canTransitionToSelf is
        // consulted only for transitions from any state; a state's own transitions may lead back
        // to it regardless.
        foreach (var t in controller.anyStateTransitions)
            if ((t.canTransitionToSelf || t.destination != cur.state.name) && Ready(t, cur, prevTime)) { Take(t); return; }
        foreach (var t in cur.state.transitions)
            if (Ready(t, cur, prevTime)) { Take(t); return; }
    }

    bool Ready(AnimatorTransition t, Playing cur, double prevTime)
    {
        // With neither an exit time nor a condition there is nothing to wait for, and the
        // transition is never taken.
        if (!t.hasExitTime && t.conditions.Count == 0) return false;
        // All conditions must hold together; one failure is enough to reject.
        foreach (var c in t.conditions)
            if (!Holds(c)) return false;
        if (!t.hasExitTime) return true;
        float len = cur.length;
        // A state without length counts as finished at 1, so an exit time of up to 1 passes at
        // once when its clip is missing.
        double prevN = len > 0 ? prevTime / len : 1, newN = len > 0 ? cur.time / len : 1;
        bool loop = cur.state.clip?.loop ?? false;
        // Here the exit time is a threshold that stays passed. On a looping clip 2.5 means after
        // two and a half passes, and conditions that become true later still let it leave.
        if (!loop || t.exitTime >= 1f) return newN >= t.exitTime;
        // Below 1 on a looping clip: that point of each pass.
        double k = Math.Floor(newN - t.exitTime);
        // True only in the step that crosses the point. With exit time 0.75, a step from 1.6 to
        // 1.8 gives k = 1 and crosses 1.75; a step from 1.8 to 1.9 does not, so a condition met
        // then waits for the next pass.
        return k + t.exitTime > prevN && k + t.exitTime <= newN;
    }

    bool Holds(AnimatorCondition c)
    {
        if (!parameters.TryGetValue(c.parameter, out var p))
        {
            if (warned.Add("cond:" + c.parameter)) Log.Warning($"{gameObject.name}: transition tests unknown parameter '{c.parameter}'");
            return false;
        }
        // Bools and triggers count as 1 or 0, so the comparing modes work on them too. If and
        // IfNot read only the flag, which SetFloat and SetInteger leave alone.
        float v = p.type switch { AnimatorParameterType.Float => p.f, AnimatorParameterType.Int => p.i, _ => p.b ? 1 : 0 };
        return c.mode switch
        {
            ConditionMode.If => p.b,
            ConditionMode.IfNot => !p.b,
            ConditionMode.Greater => v > c.threshold,
            ConditionMode.Less => v < c.threshold,
            ConditionMode.Equals => v == c.threshold,
            _ => v != c.threshold,
        };
    }

    void Take(AnimatorTransition t)
    {
        // Only triggers tested by the transition taken are used up; others stay set, and plain
        // bools are not touched. Play and CrossFade use up none.
        foreach (var c in t.conditions)
            if (parameters.TryGetValue(c.parameter, out var p) && p.type == AnimatorParameterType.Trigger) p.b = false;
        var dest = controller!.FindState(t.destination);
        if (dest == null)
        {
            if (warned.Add("state:" + t.destination)) Log.Warning($"{gameObject.name}: transition to missing state '{t.destination}'");
            return;
        }
        StartTransition(dest, t.duration, t.offset);
    }

    void StartTransition(AnimatorState dest, float seconds, float offset)
    {
        var p = new Playing(dest, offset * (dest.clip?.length ?? 0f));
        // With no time to fade, or nothing to fade from, the new state takes over at once.
        if (seconds <= 0 || current == null)
        {
            current = p;
            next = null;
            return;
        }
        // During a fade this replaces the incoming state and starts the weight again from 0,
        // against the same current state.
        next = p;
        fadeElapsed = 0;
        fadeDuration = seconds;
    }

    // ---- Events ----

    void FireEvents(Playing p, double from, double to, bool inclusive)
    {
        var clip = p.state.clip;
        // A state with negative speed moves its clock back, and no events fire then.
        if (clip == null || clip.events.Count == 0 || to < from) return;
        var events = clip.events;
        float len = clip.length;
        if (!clip.loop || len <= 0)
        {
            // Clamping to the end lets an event at exactly the last moment fire once. With length
            // 2, a step from 1.9 to 2.3 covers up to 2; the next has a = b = 2 and returns.
            double a = Math.Min(from, len), b = Math.Min(to, len);
            if (b == a && !inclusive) return;
            foreach (var e in events)
                if ((inclusive ? e.time >= a : e.time > a) && e.time <= b && !Fire(p, e)) return;
            return;
        }
        // Pass numbers of both ends. With length 2 and an event at 0.5, a step from 1.8 to 4.6
        // covers passes 0 to 2 and fires at 2.5 and 4.5, but not at 0.5, which lies before the
        // step.
        long k0 = (long)Math.Floor(from / len), k1 = (long)Math.Floor(to / len);
        // A huge step on a short clip still fires each event once per pass, but not forever.
        if (k1 - k0 > 1000) k0 = k1 - 1000;
        for (long k = k0; k <= k1; k++)
        {
            double baseTime = k * (double)len;
            foreach (var e in events)
            {
                double t = baseTime + e.time;
                // The start is exclusive after the first step, because the step before already
                // covered its own end time.
                if ((inclusive ? t >= from : t > from) && t <= to && !Fire(p, e)) return;
            }
        }
    }

    /// <summary>
    /// Shared by all animators, so each type and name is searched by reflection once. A null result
    /// is kept too, to spare repeated failed searches.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> receivers = new();

    /// <summary>Calls the event's method on every component of this object that has one; false when that stopped this animator.</summary>
    bool Fire(Playing p, AnimationEvent e)
    {
        bool any = false;
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A method called earlier in this loop may have destroyed a later component.
            if (c.IsDestroyed) continue;
            var m = receivers.GetOrAdd((c.GetType(), e.functionName), static key => FindReceiver(key.Item1, key.Item2));
            if (m == null) continue;
            any = true;
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new object?[]
            {
                ps[0].ParameterType == typeof(float) ? e.floatParameter :
                ps[0].ParameterType == typeof(int) ? e.intParameter :
                ps[0].ParameterType == typeof(string) ? e.stringParameter : e,
            };
            try
            {
                m.Invoke(c, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // Reflection wraps what the method threw; this throws the inner exception with its
                // own stack trace. It leaves Step, so the rest of the step is not run.
                ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
        if (!any && warned.Add("event:" + e.functionName))
            Log.Warning($"{gameObject.name}: animation event '{e.functionName}' has no receiver");
        // Compares the run, not the state's name, so an event that restarts the same state also
        // stops the remaining events of the old run.
        return isActiveAndEnabled && (current == p || next == p);
    }

    static MethodInfo? FindReceiver(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the derived class up, one class at a time, so an override is found before its
        // base and private methods of base classes are found as well. Methods with unsuitable
        // parameters are passed over and the search goes on.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && (ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(AnimationEvent))) return m;
            }
        return null;
    }

    // ---- Pose ----

    static float SampleTime(Playing p)
    {
        float len = p.length;
        if (len <= 0) return 0;
        // Looping times wrap, also below 0: with length 2, 5 samples at 1 and -0.5 at 1.5. Other
        // clips hold their last pose.
        if (p.state.clip!.loop)
        {
            double r = p.time % len;
            return (float)(r < 0 ? r + len : r);
        }
        return (float)Math.Min(p.time, len);
    }

    // A state without a clip leaves things as they are; a clip that lacks a channel other states
    // animate puts it back to the value it had when bound.
    float Value(Playing? p, int channel, float sampleTime)
    {
        var ch = channels[channel];
        if (p?.state.clip == null) return ch.target != null ? Read(ch.target, ch.property) : ch.bindValue;
        if (clipCurves.TryGetValue(p.state.clip, out var arr) && arr[channel] is { } curve)
            return curve.Evaluate(sampleTime);
        return ch.bindValue;
    }

    /// <summary>
    /// Reused each frame. Collects all channels of one object so that each part of its transform is
    /// written once; mask bits are 1 for position, 2 for rotation and 4 for scale.
    /// </summary>
    readonly Dictionary<Transform, (Vector3 pos, Vector3 euler, Vector3 scale, int mask)> pending = new();

    void WritePose(float w)
    {
        if (channels.Count == 0) return;
        // When no playing state has a clip, nothing is written and the pose stays open to other
        // code.
        if (current!.state.clip == null && next?.state.clip == null) return;
        float ta = SampleTime(current!), tb = next != null ? SampleTime(next) : 0;
        pending.Clear();
        for (int i = 0; i < channels.Count; i++)
        {
            var ch = channels[i];
            if (ch.target == null || (ch.isRoot && applyRootMotion)) continue;
            float v = Value(current, i, ta);
            if (next != null)
            {
                float vb = Value(next, i, tb);
                // Angles blend the short way round: from 350 to 10 at half weight gives 360, where
                // a plain blend would swing through 180.
                v = ch.property is >= ClipProperty.RotationX and <= ClipProperty.RotationZ
                    ? v + Mathf.DeltaAngle(v, vb) * w
                    : v + (vb - v) * w;
            }
            if (ch.property == ClipProperty.Alpha)
            {
                WriteAlpha(ch.target, v);
                continue;
            }
            // Starts from the object's present values, so axes without a channel keep them.
            if (!pending.TryGetValue(ch.target, out var pose))
                pose = (ch.target.localPosition, BindEuler(ch.target), ch.target.localScale, 0);
            // Relies on ClipProperty listing position, rotation and scale in that order, each as
            // X, Y, Z: value 4 gives axis 1 and group 1, the Y rotation. Reordering the enum
            // breaks this.
            int axis = ((int)ch.property) % 3;
            int group = ((int)ch.property) / 3;
            switch (group)
            {
                case 0: pose.pos = With(pose.pos, axis, v); break;
                case 1: pose.euler = With(pose.euler, axis, v); break;
                default: pose.scale = With(pose.scale, axis, v); break;
            }
            pose.mask |= 1 << group;
            pending[ch.target] = pose;
        }
        foreach (var (t, pose) in pending)
        {
            // Only groups with a channel are written, so code may move an object whose rotation
            // alone is animated.
            if ((pose.mask & 1) != 0) t.localPosition = pose.pos;
            if ((pose.mask & 2) != 0) t.localRotation = Quat.Euler(pose.euler);
            if ((pose.mask & 4) != 0) t.localScale = pose.scale;
        }
    }

    // Rotation channels a clip leaves alone keep the angles the child had when bound.
    Vector3 BindEuler(Transform t)
    {
        var e = Quat.ToEuler(t.localRotation);
        foreach (var ch in channels)
            if (ch.target == t && ch.property is >= ClipProperty.RotationX and <= ClipProperty.RotationZ)
                e = With(e, (int)ch.property - (int)ClipProperty.RotationX, ch.bindValue);
        return e;
    }

    static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    static float Read(Transform t, ClipProperty p)
    {
        int axis = (int)p % 3;
        switch (p)
        {
            case <= ClipProperty.PositionZ: return Get(t.localPosition, axis);
            case <= ClipProperty.RotationZ: return Get(Quat.ToEuler(t.localRotation), axis);
            case <= ClipProperty.ScaleZ: return Get(t.localScale, axis);
            default:
                // A CanvasGroup goes before a Graphic here and in WriteAlpha, so the bind value
                // comes from the same component that is later written.
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null) return g.alpha;
                return t.gameObject.GetComponent<Graphic>()?.color.a ?? 1f;
        }
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static void WriteAlpha(Transform t, float a)
    {
        var g = t.gameObject.GetComponent<CanvasGroup>();
        if (g != null) { g.alpha = a; return; }
        var gr = t.gameObject.GetComponent<Graphic>();
        if (gr != null) gr.color = gr.color with { a = Mathf.Clamp01(a) };
    }

    // ---- Root motion ----

    (Vector3 pos, Quaternion rot) RootAt(AnimationClip clip, float t)
    {
        var arr = clipCurves.TryGetValue(clip, out var a) ? a : null;
        // Axes without a curve stay 0 at both ends of a segment; only differences are used, so
        // they add no movement.
        Vector3 pos = default, euler = default;
        if (arr != null)
            for (int i = 0; i < channels.Count; i++)
            {
                if (!channels[i].isRoot || arr[i] is not { } c) continue;
                float v = c.Evaluate(t);
                int axis = (int)channels[i].property % 3;
                if (channels[i].property <= ClipProperty.PositionZ) pos = With(pos, axis, v);
                else euler = With(euler, axis, v);
            }
        return (pos, Quat.Euler(euler));
    }

    /// <summary>The root's movement over clip time (from, to], in the frame of the clip's pose at <paramref name="from"/>.</summary>
    (Vector3 pos, Quaternion rot) RootDelta(Playing p, double from, double to)
    {
        var clip = p.state.clip;
        float len = p.length;
        if (clip == null || len <= 0 || to <= from) return (Vector3.Zero, Quaternion.Identity);
        Vector3 dp = Vector3.Zero;
        var dr = Quaternion.Identity;
        void Segment(float a, float b)
        {
            // The change between two clip times, turned into the frame of the first, then into the
            // frame that earlier segments have reached.
            var (pa, ra) = RootAt(clip!, a);
            var (pb, rb) = RootAt(clip!, b);
            var inv = Quaternion.Inverse(ra);
            // Accumulate in the frame reached so far.
            dp += Vector3.Transform(Vector3.Transform(pb - pa, inv), dr);
            dr = Quaternion.Normalize(dr * (inv * rb));
        }
        if (!clip.loop)
        {
            // Once the clip has ended both times clamp to its length, and the movement is zero.
            Segment((float)Math.Min(from, len), (float)Math.Min(to, len));
            return (dp, dr);
        }
        double t = from;
        int guard = 0;
        // Splits at each wrap, because sampling across one would count the jump back to the start
        // as movement. With length 2, from 1.5 to 4.5 gives (1.5, 2), (0, 2) and (0, 0.5). The
        // guard also ends the loop if rounding keeps t from advancing.
        while (t < to && guard++ < 1000)
        {
            double passStart = Math.Floor(t / len) * len;
            double end = Math.Min(to, passStart + len);
            Segment((float)(t - passStart), (float)(end - passStart));
            t = end;
        }
        return (dp, dr);
    }

    void ApplyRootMotion(Playing cur, double prevA, Playing? nx, double prevB, float w)
    {
        // Reset first, so a step without root motion reports none.
        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;
        if (!applyRootMotion) return;
        // Uses the state that was advanced, not the current field, which an instant transition may
        // have replaced in this step.
        var (pa, ra) = RootDelta(cur, prevA, cur.time);
        if (nx != null)
        {
            var (pb, rb) = RootDelta(nx, prevB, nx.time);
            pa = Vector3.Lerp(pa, pb, w);
            ra = Quaternion.Slerp(ra, rb, w);
        }
        if (pa == Vector3.Zero && ra == Quaternion.Identity) return;
        var rot = transform.rotation;
        // The movement is in the object's own frame, so it is turned by the rotation held before
        // this step.
        deltaPosition = Vector3.Transform(pa, rot);
        deltaRotation = ra;
        transform.SetPositionAndRotation(transform.position + deltaPosition, Quaternion.Normalize(rot * ra));
    }
}

/*
 * Turns authored JSON data into an AnimatorController. Load and Parse deserialise the nested data
 * classes and hand over to Build, which does the checking and the construction. Build works
 * through parameters, clips, states, the default state and transitions in that order, since later
 * parts refer to earlier ones by name. The first duplicate or broken reference throws a
 * ResourceException, so no half-built controller is returned.
 */
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.Engine.Animation;

/// <summary>
/// An animator controller with its clips as authored JSON content:
/// <code>
/// { "name": "rider",
///   "parameters": [ { "name": "Turn", "type": "Float", "default": 0 } ],
///   "clips": [ { "name": "mount", "loop": false, "length": 2,
///                "curves": [ { "path": "Hips", "property": "RotationY", "keys": [ { "time": 0, "value": 0, "inTangent": 0, "outTangent": 0 } ] } ],
///                "events": [ { "time": 0.8, "function": "StartMount" } ] } ],
///   "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Mount", "clip": "mount" } ],
///   "defaultState": "Idle",
///   "transitions": [ { "from": "Idle", "to": "Mount", "conditions": [ { "parameter": "Mount", "mode": "If" } ], "duration": 0.1 } ] }
/// </code>
/// "from": "Any" makes a transition from any state. References between the parts are checked on load.
/// </summary>
public sealed class AnimatorAsset
{
    public string name = "";
    [Optional] public ParameterData[] parameters = Array.Empty<ParameterData>();
    [Optional] public ClipData[] clips = Array.Empty<ClipData>();
    public StateData[] states = Array.Empty<StateData>();
    /// <summary>
    /// When null, the controller falls back to the first state in the list.
    /// </summary>
    [Optional] public string? defaultState;
    [Optional] public TransitionData[] transitions = Array.Empty<TransitionData>();

    /// <summary>
    /// Compared before state names are looked up, so a state with this name can't be the source of
    /// its own transitions.
    /// </summary>
    public const string AnyState = "Any";

    public sealed class ParameterData
    {
        public string name = "";
        public AnimatorParameterType type;
        /// <summary>
        /// One number serves all types: 2.7 becomes 2.7 as a float, 2 as an int and true as a bool,
        /// since any value but 0 is true.
        /// </summary>
        [Optional] public float @default;
    }

    public sealed class ClipData
    {
        public string name = "";
        [Optional] public bool loop;
        /// <summary>
        /// When null, the clip's own length is left as it is.
        /// </summary>
        [Optional] public float? length;
        [Optional] public CurveData[] curves = Array.Empty<CurveData>();
        [Optional] public EventData[] events = Array.Empty<EventData>();
    }

    public sealed class CurveData
    {
        /// <summary>
        /// Empty means the animator's own object; otherwise the child to look up from it.
        /// </summary>
        [Optional] public string path = "";
        public ClipProperty property;
        public Keyframe[] keys = Array.Empty<Keyframe>();
    }

    public sealed class EventData
    {
        public float time;
        public string function = "";
        /// <summary>
        /// The receiving method's parameter type decides which of the three values is passed on.
        /// </summary>
        [Optional] public float @float;
        [Optional] public int @int;
        [Optional] public string @string = "";
    }

    public sealed class StateData
    {
        public string name = "";
        /// <summary>
        /// A state without a clip leaves the pose alone while it plays.
        /// </summary>
        [Optional] public string? clip;
        [Optional] public float speed = 1f;
    }

    public sealed class TransitionData
    {
        public string from = "";
        public string to = "";
        [Optional] public ConditionData[] conditions = Array.Empty<ConditionData>();
        /// <summary>Normalised exit time; none means the conditions alone decide.</summary>
        [Optional] public float? exitTime;
        /// <summary>
        /// Fade time in seconds; 0 switches at once.
        /// </summary>
        [Optional] public float duration;
        /// <summary>
        /// Start point in the destination clip as a fraction of its length.
        /// </summary>
        [Optional] public float offset;
        /// <summary>
        /// The animator consults this only for transitions from "Any".
        /// </summary>
        [Optional] public bool canTransitionToSelf = true;
    }

    public sealed class ConditionData
    {
        public string parameter = "";
        public ConditionMode mode;
        /// <summary>
        /// Not used by the If and IfNot modes.
        /// </summary>
        [Optional] public float threshold;
    }

    /// <summary>Loads and checks an asset from the content folder.</summary>
    public static AnimatorController Load(string relativePath) => Resources.LoadJson<AnimatorAsset>(relativePath).Build(relativePath);

    /// <summary>
    /// The source is only a label here, used in error messages.
    /// </summary>
    public static AnimatorController Parse(string json, string source = "animator") => Resources.ParseJson<AnimatorAsset>(json, source).Build(source);

    /// <summary>Builds the controller; errors name the source and the broken reference.</summary>
    public AnimatorController Build(string source)
    {
        var c = new AnimatorController(name);
        var parameterNames = new HashSet<string>();
        foreach (var p in parameters)
        {
            // Checked before AddParameter, whose own exception would not name the source.
            if (!parameterNames.Add(p.name)) throw new ResourceException($"{source}: parameter '{p.name}' is declared twice");
            c.AddParameter(p.name, p.type, p.@default);
        }
        var clipByName = new Dictionary<string, AnimationClip>();
        foreach (var cd in clips)
        {
            if (clipByName.ContainsKey(cd.name)) throw new ResourceException($"{source}: clip '{cd.name}' is declared twice");
            var clip = new AnimationClip(cd.name, cd.loop);
            foreach (var cv in cd.curves) clip.SetCurve(cv.path, cv.property, new Curve(cv.keys));
            foreach (var e in cd.events)
                clip.AddEvent(new AnimationEvent(e.time, e.function) { floatParameter = e.@float, intParameter = e.@int, stringParameter = e.@string });
            // Applied after the curves and events, so the authored length has the last word.
            if (cd.length is { } len) clip.length = len;
            clipByName[cd.name] = clip;
        }
        foreach (var s in states)
        {
            AnimationClip? clip = null;
            // The lookup also fills the local variable. States naming the same clip share one
            // AnimationClip object.
            if (s.clip != null && !clipByName.TryGetValue(s.clip, out clip))
                throw new ResourceException($"{source}: state '{s.name}' plays unknown clip '{s.clip}'");
            if (c.FindState(s.name) != null) throw new ResourceException($"{source}: state '{s.name}' is declared twice");
            c.AddState(s.name, clip).speed = s.speed;
        }
        if (defaultState != null)
            c.defaultState = c.FindState(defaultState) ?? throw new ResourceException($"{source}: default state '{defaultState}' does not exist");
        // Added in authored order, which the animator uses as priority: among transitions from the
        // same source, the first that is ready wins.
        foreach (var t in transitions)
        {
            // Caught on load; at run time the animator would only log a warning and stay in its
            // state.
            if (c.FindState(t.to) == null) throw new ResourceException($"{source}: transition to unknown state '{t.to}'");
            AnimatorTransition tr;
            if (t.from == AnyState) tr = c.AddAnyStateTransition(t.to);
            else tr = (c.FindState(t.from) ?? throw new ResourceException($"{source}: transition from unknown state '{t.from}'")).AddTransition(t.to);
            foreach (var cond in t.conditions)
            {
                // An unknown parameter would make the condition false for good, so the transition
                // could never be taken.
                if (!parameterNames.Contains(cond.parameter)) throw new ResourceException($"{source}: transition {t.from} → {t.to} tests unknown parameter '{cond.parameter}'");
                tr.When(cond.parameter, cond.mode, cond.threshold);
            }
            if (t.exitTime is { } et) tr.ExitTime(et);
            // The animator never takes such a transition, so it is refused here.
            if (t.conditions.Length == 0 && t.exitTime == null)
                throw new ResourceException($"{source}: transition {t.from} → {t.to} has neither conditions nor an exit time");
            tr.Fade(t.duration);
            tr.offset = t.offset;
            tr.canTransitionToSelf = t.canTransitionToSelf;
        }
        return c;
    }
}

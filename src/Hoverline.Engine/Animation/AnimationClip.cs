using Hoverline.Engine.Core;

namespace Hoverline.Engine.Animation;

/// <summary>
/// Keyframed local transforms of an object and its children over time, with events. Curves on the
/// root path ("") are the clip's root motion when the animator applies it.
/// </summary>
public sealed class AnimationClip
{
    readonly List<ClipCurve> curveList = new();
    readonly List<AnimationEvent> eventList = new();
    float? explicitLength;

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        this.loop = loop;
    }

    public string name { get; }
    public bool loop { get; set; }

    public IReadOnlyList<ClipCurve> curves => curveList;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> events => eventList;

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float length
    {
        get
        {
            if (explicitLength is { } l) return l;
            float max = 0;
            foreach (var c in curveList)
                if (c.curve.length > 0) max = MathF.Max(max, c.curve.Keys[^1].time);
            foreach (var e in eventList) max = MathF.Max(max, e.time);
            return max;
        }
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "clip length must be 0 or more");
            explicitLength = value;
        }
    }

    /// <summary>Adds (or replaces) the curve of one channel of one target.</summary>
    public AnimationClip SetCurve(string path, ClipProperty property, Curve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        curveList.RemoveAll(c => c.path == path && c.property == property);
        curveList.Add(new ClipCurve(path ?? "", property, curve));
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.time < 0 || float.IsNaN(e.time)) throw new ArgumentOutOfRangeException(nameof(e), e.time, "event time must be 0 or more");
        int i = eventList.Count;
        while (i > 0 && eventList[i - 1].time > e.time) i--;
        eventList.Insert(i, e);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    public override string ToString() => name;
}

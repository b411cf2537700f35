using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Hoverline.Engine.Core;

/// <summary>One key of a <see cref="Curve"/>: value at a time with incoming and outgoing slopes.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A keyframed float curve: cubic Hermite between keys, clamped to the end values outside them.
/// Evaluation allocates nothing and only reads, so one curve may be evaluated from many threads.
/// </summary>
public sealed class Curve
{
    Keyframe[] keys;

    public Curve() => keys = Array.Empty<Keyframe>();

    [JsonConstructor]
    public Curve(Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>A copy of the keys, ordered by time.</summary>
    [JsonPropertyName("keys")]
    public Keyframe[] Keys => (Keyframe[])keys.Clone();

    [JsonIgnore]
    public int length => keys.Length;

    /// <summary>A private copy: later edits of either curve do not touch the other.</summary>
    public Curve Copy() => new(keys);

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new[] { new Keyframe(t0, v0, 0, s), new Keyframe(t1, v1, s, 0) });
    }

    public static Curve Constant(float t0, float t1, float v) => new(new[] { new Keyframe(t0, v), new Keyframe(t1, v) });

    /// <summary>Smooth ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new[] { new Keyframe(t0, v0), new Keyframe(t1, v1) });

    /// <summary>Copies the keys (ordered by time) into <paramref name="destination"/> without allocating; returns the count.</summary>
    public int CopyKeysTo(Span<Keyframe> destination)
    {
        keys.AsSpan().CopyTo(destination);
        return keys.Length;
    }

    public float Evaluate(float t) => Evaluate(keys, t);

    /// <summary>Evaluates keys ordered by time, as a curve made from them would.</summary>
    // Once per height-map sample: optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Evaluate(ReadOnlySpan<Keyframe> k, float t)
    {
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[n - 1].time) return k[n - 1].value;
        // Binary search for the segment holding t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // Infinite tangents mean a step.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}

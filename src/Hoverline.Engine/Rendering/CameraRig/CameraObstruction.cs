using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.Engine.Rendering.CameraRig;

/// <summary>
/// Keeps a Follow camera out of the solid things behind its target. Every frame it looks along the
/// line from the aim point back to where the camera would stand; when a solid is in the way the
/// camera comes in to just in front of it at once, and once the way is clear it goes back out over
/// <see cref="letOutTime"/>, so a row of trees does not pump the view in and out.
/// A solid is a collider on <see cref="layerMask"/>, and what it blocks with is the model drawn on
/// the collider's object (its mesh bounds): a tree's crown, much wider than the trunk it collides
/// with, blocks too. A collider with no model on its object blocks with its own box.
/// </summary>
public sealed class CameraObstruction : Component
{
    Collider[] found = new Collider[64];

    /// <summary>Layers of the solids the camera stays out of.</summary>
    public int layerMask { get; set; }

    /// <summary>Metres kept between the camera and a model: the near plane's corners reach about this far.</summary>
    public float radius { get; set; } = 0.6f;

    /// <summary>How far a drawn model may stand out from its collider, metres (a crown around its trunk).</summary>
    public float reach { get; set; } = 8f;

    /// <summary>Time constant of the way back out, seconds; the way in is immediate.</summary>
    public float letOutTime { get; set; } = 0.45f;

    /// <summary>Metres the camera stands in from where it would be.</summary>
    public float pulledIn { get; private set; }

    protected internal override void OnEnable() => pulledIn = 0;

    /// <summary>Where the camera may stand this frame on the way from <paramref name="pivot"/> to <paramref name="wanted"/>.</summary>
    public Vector3 Resolve(Vector3 pivot, Vector3 wanted, float deltaTime)
    {
        var line = wanted - pivot;
        float full = line.Length();
        if (full < 1e-4f) return wanted;
        float need = full - ClearDistance(pivot, wanted, full);
        if (need >= pulledIn || letOutTime <= 0) pulledIn = need;
        else pulledIn = need + (pulledIn - need) * MathF.Exp(-deltaTime / letOutTime);
        return pivot + line * (MathF.Max(0, full - pulledIn) / full);
    }

    /// <summary>Metres from <paramref name="from"/> towards <paramref name="to"/> before the first solid (less the camera's room).</summary>
    float ClearDistance(Vector3 from, Vector3 to, float length)
    {
        var mid = (from + to) * 0.5f;
        float searchRadius = length * 0.5f + reach + radius;
        int n;
        while ((n = Physics.Physics.OverlapSphereNonAlloc(mid, searchRadius, found, layerMask, QueryTriggerInteraction.Ignore)) == found.Length)
            found = new Collider[found.Length * 2];
        float best = length;
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            found[i] = null!;
            // Kept clear of the model where the aim point allows; flush with it where the aim point is that close.
            if (Entry(c, from, to, radius, out float t) || Entry(c, from, to, 0, out t)) best = MathF.Min(best, t * length);
        }
        return best;
    }

    /// <summary>
    /// Where the segment from <paramref name="a"/> to <paramref name="b"/> enters the collider's drawn
    /// box grown by <paramref name="pad"/> metres, as a fraction of the segment; false when it misses
    /// or starts inside (nothing a camera on that line could do about it).
    /// </summary>
    public static bool Entry(Collider c, Vector3 a, Vector3 b, float pad, out float t)
    {
        DrawnBox(c, pad, ref a, ref b, out var min, out var max);
        float enter = 0, exit = 1;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) { t = 0; return false; }
                continue;
            }
            float t0 = (lo - o) / v, t1 = (hi - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) { t = 0; return false; }
        }
        t = enter;
        return enter > 0;
    }

    /// <summary>Whether a point lies inside the model drawn on the collider's object (its mesh bounds).</summary>
    public static bool Inside(Collider c, Vector3 point)
    {
        var unused = point;
        DrawnBox(c, 0, ref point, ref unused, out var min, out var max);
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    // The box in the frame it is axis-aligned in; the two points are moved into that frame.
    static void DrawnBox(Collider c, float pad, ref Vector3 a, ref Vector3 b, out Vector3 min, out Vector3 max)
    {
        if (c.gameObject.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
        {
            var t = c.transform;
            a = t.InverseTransformPoint(a);
            b = t.InverseTransformPoint(b);
            var s = Vector3.Abs(t.lossyScale);
            var grow = new Vector3(pad / MathF.Max(s.X, 1e-6f), pad / MathF.Max(s.Y, 1e-6f), pad / MathF.Max(s.Z, 1e-6f));
            (min, max) = mesh.bounds;
            min -= grow;
            max += grow;
        }
        else
        {
            var box = c.bounds;
            min = box.min - new Vector3(pad);
            max = box.max + new Vector3(pad);
        }
    }
}

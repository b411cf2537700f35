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
/// the collider's object (its triangles): a tree's crown, much wider than the trunk it collides
/// with, blocks too, and the open space under an oak's crown does not. A collider with no model on
/// its object blocks with its own box.
/// </summary>
public sealed class CameraObstruction : Component
{
    Collider[] found = new Collider[64];

    /// <summary>Layers of the solids the camera stays out of.</summary>
    public int layerMask { get; set; }

    /// <summary>Metres kept between the camera and a model: the near plane's corners reach about this far.</summary>
    public float radius { get; set; } = 0.6f;

    /// <summary>How far a drawn model may stand out from its collider, metres (a crown around its trunk).</summary>
    public float reach { get; set; } = 10f;

    /// <summary>Time constant of the way back out, seconds; the way in is immediate.</summary>
    public float letOutTime { get; set; } = 0.45f;

    /// <summary>Metres the camera stands in from where it would be.</summary>
    public float pulledIn { get; private set; }

    protected internal override void OnEnable() => Forget();

    /// <summary>Starts over from the full distance (after a cut, a restart): the next frame comes in again if it must.</summary>
    public void Forget() => pulledIn = 0;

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
        // The line to the camera and four beside it, out to where the near plane's corners reach.
        var along = (to - from) / length;
        var side = Vector3.Cross(along, Vector3.UnitY);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(side, along);
        ends[0] = to;
        ends[1] = to + side * radius;
        ends[2] = to - side * radius;
        ends[3] = to + up * radius;
        ends[4] = to - up * radius;
        float best = length;
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            found[i] = null!;
            if (c.gameObject.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
            {
                var t = c.transform;
                var a = t.InverseTransformPoint(from);
                foreach (var end in ends)
                    if (ModelRay.Entry(mesh, a, t.InverseTransformPoint(end), out float f)) best = MathF.Min(best, f * length - radius);
            }
            // Nothing drawn on the collider's object (an enemy's hull): its own box, kept clear of where the aim point allows.
            else if (BoxEntry(c.bounds, from, to, radius, out float f) || BoxEntry(c.bounds, from, to, 0, out f)) best = MathF.Min(best, f * length);
        }
        return MathF.Max(0, best);
    }

    readonly Vector3[] ends = new Vector3[5];

    // Where the segment enters the box grown by pad, as a fraction; false when it misses or starts inside.
    static bool BoxEntry(Bounds box, Vector3 a, Vector3 b, float pad, out float t)
    {
        var min = box.min - new Vector3(pad);
        var max = box.max + new Vector3(pad);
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

    /// <summary>Whether a point lies inside the model drawn on the collider's object, or in the collider's box where nothing is drawn.</summary>
    public static bool InsideModel(Collider c, Vector3 point) =>
        c.gameObject.GetComponent<MeshFilter>()?.sharedMesh is { } mesh ? ModelRay.Contains(mesh, c.transform.InverseTransformPoint(point)) : c.bounds.Contains(point);

    /// <summary>Whether a point lies inside the bounds of the model drawn on the collider's object (its mesh's box, turned with it).</summary>
    public static bool InsideBounds(Collider c, Vector3 point)
    {
        if (c.gameObject.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh) return c.bounds.Contains(point);
        var p = c.transform.InverseTransformPoint(point);
        var (min, max) = mesh.bounds;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }
}

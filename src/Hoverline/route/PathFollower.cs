using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.terrain;

namespace Hoverline.route;

/// <summary>
/// Stand-in rider until the hover bike exists: glides along the race path at a fixed speed a few
/// metres above the ground, turning round at either end so the terrain behind is streamed again.
/// </summary>
public sealed class PathFollower : Component
{
    public Vector3[] points = Array.Empty<Vector3>();
    public float speed = 200f;
    public float heightAboveGround = 3f;
    /// <summary>Metres ahead the heading and the terrain clearance look.</summary>
    public float lookAhead = 60f;
    /// <summary>The view that rides along (kept outside the rider, which waits inactive for the ground).</summary>
    public Transform? view;
    /// <summary>Degrees the view looks down from the heading.</summary>
    public float viewPitch = 4f;

    float[] cumulative = Array.Empty<float>();
    float distance;
    int direction = 1;
    float height, heightVelocity;
    bool heightKnown;

    public float travelled { get; private set; }

    protected override void OnEnable()
    {
        // The drop onto the ground frees a waiting body to fall; the stand-in carries its body itself.
        var body = GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
    }

    protected override void OnStart()
    {
        cumulative = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            cumulative[i] = cumulative[i - 1] + Vector2.Distance(XZ(points[i - 1]), XZ(points[i]));
        distance = 0;
        height = transform.position.Y;
        heightKnown = true;
    }

    static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    /// <summary>The path's ground-plane point at a distance along it (clamped to its ends).</summary>
    public Vector2 PointAt(float d)
    {
        if (points.Length == 0) return Vector2.Zero;
        if (points.Length == 1 || d <= 0) return XZ(points[0]);
        float total = cumulative[^1];
        if (d >= total) return XZ(points[^1]);
        int i = Array.BinarySearch(cumulative, d);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, points.Length - 1);
        float seg = cumulative[i] - cumulative[i - 1];
        float f = seg > 0 ? (d - cumulative[i - 1]) / seg : 0;
        return Vector2.Lerp(XZ(points[i - 1]), XZ(points[i]), f);
    }

    /// <summary>
    /// The full-detail ground height from the level's noise, for stretches whose collider is not built
    /// yet: the four samples around the point, split into the two triangles the chunk mesh uses.
    /// </summary>
    public static float? SurfaceHeight(Vector2 p)
    {
        var noise = MapGenerator.noiseData;
        var td = MapGenerator.terrainData;
        if (noise == null || td == null || td.metersVertSpacing <= 0) return null;
        float gx = p.X / td.metersVertSpacing, gz = p.Y / td.metersVertSpacing;
        float i0 = MathF.Floor(gx), j0 = MathF.Floor(gz);
        // A 2 × 2 map centred half a sample in: cell x 0/1 is sample i0/i0+1, cell y 0/1 is j0+1/j0 (y runs to −z).
        // A main-thread query: it must never take the abort meant for running work.
        var m = noise.GenerateNoiseMap(2, 2, new Vector2(i0 + 0.5f, j0 + 0.5f), null);
        if (m == null) return null;
        float u = gx - i0, v = gz - j0;
        float hA = m[0, 0], hB = m[1, 1], hC = m[0, 1], hD = m[1, 0];
        // hA (i0, j0+1), hD (i0+1, j0+1), hC (i0, j0), hB (i0+1, j0); the quad's diagonal joins hA and hB.
        return u + v <= 1
            ? hC + u * (hB - hC) + v * (hA - hC)
            : hD + (1 - u) * (hA - hD) + (1 - v) * (hB - hD);
    }

    protected override void OnUpdate()
    {
        if (points.Length < 2) return;
        float total = cumulative[^1];
        float step = speed * Time.deltaTime;
        distance += direction * step;
        travelled += step;
        if (distance >= total) { distance = total; direction = -1; }
        else if (distance <= 0) { distance = 0; direction = 1; }

        var here = PointAt(distance);
        var ahead = PointAt(distance + direction * lookAhead);
        if (Vector2.DistanceSquared(here, ahead) < 1) ahead = here + new Vector2(0, 1);

        // Clear the ground here and a little ahead, so the view never dips into a rising slope.
        float ground = float.NegativeInfinity;
        for (int k = 0; k <= 2; k++)
        {
            var p = PointAt(distance + direction * lookAhead * 0.5f * k);
            if (Physics.Raycast(new Vector3(p.X, 20000, p.Y), -Vector3.UnitY, out var hit, 40000, TerrainChunk.layerMask))
                ground = MathF.Max(ground, hit.point.Y);
            else if (SurfaceHeight(p) is float h)
                ground = MathF.Max(ground, h);
        }
        if (!float.IsNegativeInfinity(ground))
        {
            float target = ground + heightAboveGround;
            height = heightKnown ? Mathf.SmoothDamp(height, target, ref heightVelocity, 0.15f, Time.deltaTime) : target;
            // Never sink into a rising slope while the smoothing catches up.
            if (height < target - 0.5f) height = target - 0.5f;
            heightKnown = true;
        }
        transform.position = new Vector3(here.X, height, here.Y);
        transform.LookAt(new Vector3(ahead.X, height, ahead.Y));
        view?.SetPositionAndRotation(transform.position, transform.rotation * Quat.Euler(viewPitch, 0, 0));
    }
}

using System.Numerics;

namespace Hoverline.route;

/// <summary>Where a point lies along a course's spaced points, measured on the ground plane.</summary>
public static class RouteMetres
{
    /// <summary>Metres along the route to the point of it nearest <paramref name="p"/> (0 for no route).</summary>
    public static float Along(IReadOnlyList<Vector3> points, Vector3 p)
    {
        if (points.Count < 2) return 0;
        var q = new Vector2(p.X, p.Z);
        float run = 0, best = float.MaxValue, at = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var b = new Vector2(points[i + 1].X, points[i + 1].Z);
            var ab = b - a;
            float len = ab.Length();
            float k = len > 1e-6f ? Math.Clamp(Vector2.Dot(q - a, ab) / (len * len), 0, 1) : 0;
            float d = Vector2.DistanceSquared(q, a + ab * k);
            if (d < best)
            {
                best = d;
                at = run + k * len;
            }
            run += len;
        }
        return at;
    }
}

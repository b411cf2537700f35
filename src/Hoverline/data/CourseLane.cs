using System.Numerics;

namespace Hoverline.data;

/// <summary>
/// The lane along the course's centre line, where its markers stand, that a rider following them
/// rides: solids scattered over the course are moved sideways out of it, never removed.
/// </summary>
public static class CourseLane
{
    /// <summary>
    /// <paramref name="q"/> moved straight away from the centre line near spaced point
    /// <paramref name="i"/> when it stands nearer than <paramref name="clear"/> metres (over the
    /// ground, on the side it stood), or unchanged. A solid at distance d goes to
    /// clear + d × spread / clear: the lane's solids keep their order and spread over the
    /// <paramref name="spread"/> metres beyond it instead of lining its edge or crowding the next
    /// strip. Its height is the caller's.
    /// </summary>
    public static Vector3 Clear(Vector3 q, ReadOnlySpan<Vector3> points, int i, float clear, float spread) => Clear(q, points, i, i, clear, spread);

    /// <summary>
    /// <paramref name="q"/> moved out of the lane as above, for a solid laid from spaced point
    /// <paramref name="first"/> on over the stretches up to <paramref name="last"/> (a village).
    /// </summary>
    public static Vector3 Clear(Vector3 q, ReadOnlySpan<Vector3> points, int first, int last, float clear, float spread)
    {
        if (points.Length < 2 || clear <= 0) return q;
        // A solid of one stretch can stand near the next or the last one on a bend: look either side.
        return Nearer(q, points, Math.Clamp(first - 3, 0, points.Length - 2), Math.Clamp(last + 2, 0, points.Length - 2), clear, spread);
    }

    /// <summary>
    /// <paramref name="q"/> moved out of the lane as above, measured against the whole course: for
    /// what is scattered over the land without knowing where the course runs (the terrain's trees).
    /// </summary>
    public static Vector3 Clear(Vector3 q, ReadOnlySpan<Vector3> points, float clear, float spread)
    {
        if (points.Length < 2 || clear <= 0) return q;
        return Nearer(q, points, 0, points.Length - 2, clear, spread);
    }

    static Vector3 Nearer(Vector3 q, ReadOnlySpan<Vector3> points, int from, int to, float clear, float spread)
    {
        spread = MathF.Max(0, spread);
        for (int pass = 0; pass < 3; pass++)
        {
            float best = float.MaxValue;
            Vector2 away = Vector2.Zero;
            var p = new Vector2(q.X, q.Z);
            for (int k = from; k <= to; k++)
            {
                var a = new Vector2(points[k].X, points[k].Z);
                var seg = new Vector2(points[k + 1].X, points[k + 1].Z) - a;
                float len2 = seg.LengthSquared();
                if (len2 < 1e-6f) continue;
                float t = Math.Clamp(Vector2.Dot(p - a, seg) / len2, 0, 1);
                var off = p - (a + seg * t);
                float d = off.Length();
                if (d >= best) continue;
                best = d;
                // On the line itself it goes to the right of the direction of travel.
                away = d > 1e-3f ? off / d : Vector2.Normalize(new Vector2(seg.Y, -seg.X));
            }
            if (best >= clear - 1e-3f) return q;
            // After the first move only a bend's other stretch can still be near: just clear it.
            float to2 = pass == 0 ? clear + best * spread / clear : clear;
            p += away * (to2 - best);
            q = new Vector3(p.X, q.Y, p.Y);
        }
        return q;
    }
}

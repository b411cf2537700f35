using System.Runtime.CompilerServices;
using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.data;

/// <summary>
/// The race path: an open chain of cubic Bezier segments through anchors (indices 0, 3, 6, …) with two
/// control points per segment between them, and points spaced evenly along the curve.
/// </summary>
public sealed class PathClass
{
    /// <summary>Metres between consecutive evenly spaced points.</summary>
    public const float spacing = 100f;

    /// <summary>Curve samples per metre of estimated segment length.</summary>
    public const float resolution = 20f;

    public readonly List<Vector3> points;

    Vector3[] spaced = [];
    // Appending resamples the whole path; doing it only when someone looks keeps building an n-segment
    // path linear instead of quadratic, and every observed value is the same.
    bool spacedStale;

    /// <summary>A one-segment path with exactly these four points; the spaced points are not computed yet.</summary>
    public PathClass(Vector3 anchor1, Vector3 control1, Vector3 control2, Vector3 anchor2)
    {
        points = new List<Vector3>(64) { anchor1, control1, control2, anchor2 };
    }

    /// <summary>A short straight test path of 40 m centred on <paramref name="center"/> along the orientation's forward.</summary>
    public PathClass(Vector3 center, Quaternion orientation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, orientation);
        points = new List<Vector3>(64) { center - f * 20f, center - f * 10f, center + f * 10f, center + f * 20f };
    }

    /// <summary>Points every <see cref="spacing"/> metres along the curve, from the first anchor on.</summary>
    public Vector3[] evenlySpacedPoints
    {
        get
        {
            if (spacedStale)
            {
                spaced = CalculateEvenlySpacedPoints(spacing, resolution);
                spacedStale = false;
            }
            return spaced;
        }
    }

    public int NumPoints => points.Count;

    public int NumSegments => points.Count / 3;

    public int NumAnchorPoints => NumSegments + 1;

    public Vector3 this[int i] => points[i];

    /// <summary>Appends a segment ending at <paramref name="anchorPos"/>; its first control mirrors the previous one.</summary>
    public void AddSegment(Vector3 anchorPos)
    {
        var last = points[^1];
        var prev = points[^2];
        var c1 = 2f * last - prev;
        points.Add(c1);
        points.Add((c1 + anchorPos) * 0.5f);
        points.Add(anchorPos);
        spacedStale = true;
    }

    /// <summary>Sets every control point so the curve passes smoothly through each anchor, then resamples.</summary>
    public void AutosetAllAnchorControlPoint()
    {
        // In increasing order: each rule reads control points the previous rule may have rewritten.
        for (int a = 0; a < points.Count; a += 3) AutosetAnchorControlPoints(a);
        spaced = CalculateEvenlySpacedPoints(spacing, resolution);
        spacedStale = false;
    }

    void AutosetAnchorControlPoints(int a)
    {
        int count = points.Count;
        if (a == 0)
        {
            points[1] = (points[0] + points[2]) * 0.5f;
            return;
        }
        if (a == count - 1)
        {
            points[a - 1] = (points[a] + points[a - 2]) * 0.5f;
            return;
        }
        var p = points[a];
        var offA = points[a - 3] - p;
        float dA = offA.Length();
        var offB = points[a + 3] - p;
        float dB = offB.Length();
        // Along the chord of the two neighbouring anchors, each control at half the distance to its own neighbour.
        var dir = Vec.Normalized(offA - offB);
        points[a - 1] = p + dir * dA * 0.5f;
        points[a + 1] = p - dir * dB * 0.5f;
    }

    /// <summary>Samples the curve and keeps the first sample each time the travelled chord length reaches <paramref name="spacing"/>.</summary>
    // A long route takes millions of curve samples within its first milliseconds: optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3[] CalculateEvenlySpacedPoints(float spacing, float resolution)
    {
        var result = new List<Vector3>(Math.Max(4, (int)(ApproximateLength() / Math.Max(spacing, 1e-3f)) + 4)) { points[0] };
        var prev = points[0];
        float dst = 0f;
        int segments = NumSegments;
        for (int s = 0; s < segments; s++)
        {
            var p0 = points[3 * s];
            var p1 = points[3 * s + 1];
            var p2 = points[3 * s + 2];
            var p3 = points[3 * s + 3];
            float est = (Vector3.Distance(p0, p1) + Vector3.Distance(p1, p2) + Vector3.Distance(p2, p3)) * 0.5f + Vector3.Distance(p0, p3);
            float dt = 1f / (est * resolution);
            float t = 0f;
            // The curve as Bezier.EvaluateCubic computes it, with the first differences taken once a
            // segment and t clamped once a sample: the same operations on the same values, so the same bits.
            var d01 = p1 - p0;
            var d12 = p2 - p1;
            var d23 = p3 - p2;
            do
            {
                float next = t + dt;
                // A segment so long that dt vanishes next to t would never end.
                t = next > t ? next : 1.0001f;
                float u = t > 1f ? 1f : t;
                var a = p0 + d01 * u;
                var b = p1 + d12 * u;
                var c = p2 + d23 * u;
                var ab = a + (b - a) * u;
                var q = ab + (b + (c - b) * u - ab) * u;
                dst += Vector3.Distance(q, prev);
                if (dst >= spacing)
                {
                    result.Add(q);
                    dst = 0f;
                }
                prev = q;
            } while (t <= 1f);
        }
        return result.ToArray();
    }

    float ApproximateLength()
    {
        float length = 0f;
        for (int i = 3; i < points.Count; i += 3) length += Vector3.Distance(points[i - 3], points[i]);
        return length;
    }

    public Vector3[] GetPointsInSegments(int s) => [points[3 * s], points[3 * s + 1], points[3 * s + 2], points[3 * s + 3]];

    public void MoveAllPoints(Vector3 delta)
    {
        for (int i = 0; i < points.Count; i++) points[i] += delta;
        spacedStale = true;
    }
}

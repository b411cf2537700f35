using System.Numerics;

namespace Hoverline.data;

/// <summary>Bezier evaluation by repeated clamped interpolation: t outside [0, 1] sticks to the end points.</summary>
public static class Bezier
{
    static Vector3 Lerp(Vector3 p, Vector3 q, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return p + (q - p) * t;
    }

    public static Vector3 EvaluateQuadratic(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        Lerp(Lerp(p0, p1, t), Lerp(p1, p2, t), t);

    public static Vector3 EvaluateCubic(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
        Lerp(EvaluateQuadratic(p0, p1, p2, t), EvaluateQuadratic(p1, p2, p3, t), t);
}

/*
 * Widens single-precision vectors to double, does the arithmetic there on values that cannot
 * change once built, and goes back to float only through ToVector3, so that rounding can wait
 * until the end.
 */
using System.Numerics;

namespace Hoverline.Engine.Physics;

/// <summary>Double-precision vector for the exact ray tests.</summary>
internal readonly struct Double3
{
    public readonly double X, Y, Z;

    public Double3(double x, double y, double z) { X = x; Y = y; Z = z; }
    public Double3(Vector3 v) { X = v.X; Y = v.Y; Z = v.Z; }

    public static Double3 operator +(Double3 a, Double3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Double3 operator -(Double3 a, Double3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Double3 operator *(Double3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static double Dot(Double3 a, Double3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public static Double3 Cross(Double3 a, Double3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public double Length() => Math.Sqrt(X * X + Y * Y + Z * Z);
    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);

    /// <summary>Rotates by a unit quaternion, in double precision.</summary>
    public static Double3 Rotate(Double3 v, Quaternion q)
    {
        // q must have unit length, or the result is scaled by its squared length. The half turn
        // about Z, q = (0, 0, 1, 0), takes v = (1, 0, 0) to (-1, 0, 0): only the middle term is
        // left, with factor 0 - 1.
        var u = new Double3(q.X, q.Y, q.Z);
        double s = q.W;
        // v' = 2(u.v)u + (s^2 - u.u)v + 2s(u x v)
        return u * (2.0 * Dot(u, v)) + v * (s * s - Dot(u, u)) + Cross(u, v) * (2.0 * s);
    }
}

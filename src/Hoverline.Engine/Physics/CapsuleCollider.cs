/*
 * Turns a radius, an overall height and an axis into a capsule shape for the base collider.
 * Setters that change a value call ShapeChanged, so a world holding the collider rebuilds it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hoverline.Engine.Physics;

/// <summary>
/// A capsule <see cref="height"/> long overall (caps included) along the object's x (0), y (1) or
/// z (2) axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 c;
    float r = 0.5f;
    float h = 2f;
    int dir = 1;

    public Vector3 center { get => c; set { if (c == value) return; c = value; ShapeChanged(); } }
    public float radius { get => r; set { if (r == value) return; r = value; ShapeChanged(); } }
    public float height { get => h; set { if (h == value) return; h = value; ShapeChanged(); } }

    public int direction
    {
        get => dir;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "direction must be 0 (x), 1 (y) or 2 (z)");
            if (dir == value) return;
            dir = value;
            ShapeChanged();
        }
    }

    internal override Vector3 localCenter => c;
    /// <summary>
    /// The negated test also makes a NaN radius empty, not just zero or negative ones.
    /// </summary>
    internal override bool isEmpty => !(r > 0);

    internal override RigidBodyShape? BuildSupport(Vector3 absScale)
    {
        if (isEmpty) return null;
        float axisScale = dir == 0 ? absScale.X : dir == 1 ? absScale.Y : absScale.Z;
        // The cross-section must stay round, so the larger of the two scales across the axis sets
        // the radius.
        float radialScale = dir == 0 ? MathF.Max(absScale.Y, absScale.Z) : dir == 1 ? MathF.Max(absScale.X, absScale.Z) : MathF.Max(absScale.X, absScale.Y);
        float wr = MathF.Max(r * radialScale, 1e-4f);
        // CapsuleShape takes the straight part without caps: height 2 and radius 0.5 at scale 1
        // leave 1. A height below the diameter gives 0, which is a sphere.
        float length = MathF.Max(h * axisScale - 2f * wr, 0f);
        var capsule = new CapsuleShape(wr, length);
        if (dir == 1) return capsule;
        // The simulation's capsule runs along y; turn it onto the chosen axis.
        var turn = dir == 0 ? JMatrix.CreateRotationZ(-MathF.PI / 2) : JMatrix.CreateRotationX(MathF.PI / 2);
        return new TransformedShape(capsule, JVector.Zero, turn);
    }
}

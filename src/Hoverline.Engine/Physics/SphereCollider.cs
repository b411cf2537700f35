using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hoverline.Engine.Physics;

/// <summary>
/// A sphere. Changing the radius at run time takes effect at once: a trigger shrunk to radius 0
/// reports an exit for everything it touched, and growing it back reports the entries again.
/// </summary>
public sealed class SphereCollider : Collider
{
    Vector3 c;
    float r = 0.5f;

    public Vector3 center { get => c; set { if (c == value) return; c = value; ShapeChanged(); } }
    public float radius { get => r; set { if (r == value) return; r = value; ShapeChanged(); } }

    internal override Vector3 localCenter => c;
    internal override bool isEmpty => !(r > 0);

    /// <summary>World radius: the largest axis of the object's scale.</summary>
    internal float WorldRadius(Vector3 absScale) => r * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));

    internal override RigidBodyShape? BuildSupport(Vector3 absScale)
    {
        if (isEmpty) return null;
        return new SphereShape(MathF.Max(WorldRadius(absScale), 1e-4f));
    }
}

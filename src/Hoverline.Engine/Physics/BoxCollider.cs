/*
 * Gives the base collider a box shape, and asks it for a rebuild through ShapeChanged only when a
 * setter really changes the centre or size.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hoverline.Engine.Physics;

/// <summary>A box, <see cref="size"/> across, centred at <see cref="center"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 c;
    Vector3 s = Vector3.One;

    public Vector3 center { get => c; set { if (c == value) return; c = value; ShapeChanged(); } }
    public Vector3 size { get => s; set { if (s == value) return; s = value; ShapeChanged(); } }

    internal override Vector3 localCenter => c;
    internal override bool isEmpty => !(s.X != 0 && s.Y != 0 && s.Z != 0);

    internal override RigidBodyShape? BuildSupport(Vector3 absScale)
    {
        if (isEmpty) return null;
        // Negative sizes count by magnitude, and each edge is kept at 1e-4 or more, so a zero
        // scale still yields a valid box.
        var d = Vector3.Max(Vector3.Abs(s) * absScale, new Vector3(1e-4f));
        return new BoxShape(d.X, d.Y, d.Z);
    }
}

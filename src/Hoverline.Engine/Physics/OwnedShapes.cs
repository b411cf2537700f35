using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hoverline.Engine.Physics;

/// <summary>A simulation shape that knows the collider it stands for.</summary>
internal interface IOwnedShape
{
    Collider owner { get; }
}

/// <summary>A primitive collider's shape, placed in its body's frame.</summary>
internal sealed class OwnedShape : TransformedShape, IOwnedShape
{
    public OwnedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation) : base(shape, translation, rotation)
        => this.owner = owner;

    public Collider owner { get; }
}

/// <summary>One triangle of a mesh collider in the simulation.</summary>
internal sealed class OwnedTriangle : TriangleShape, IOwnedShape
{
    public OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => this.owner = owner;

    public Collider owner { get; }
}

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

/// <summary>
/// One triangle of a mesh collider while a body is near it. Vertices are in the mesh body's frame;
/// contacts only come from the front side's half space (see the contact filter).
/// </summary>
internal sealed class MeshTriangleShape : RigidBodyShape, IOwnedShape
{
    public readonly JVector a, b, c;
    /// <summary>Unit face normal in the mesh body's frame.</summary>
    public readonly JVector normal;
    public readonly int index;
    public int neededStamp;

    public MeshTriangleShape(Collider owner, int index, JVector a, JVector b, JVector c)
    {
        this.owner = owner;
        this.index = index;
        this.a = a;
        this.b = b;
        this.c = c;
        var n = JVector.Cross(b - a, c - a);
        float len = n.Length();
        normal = len > 0 ? n * (1f / len) : JVector.UnitY;
    }

    public Collider owner { get; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(a, direction), db = JVector.Dot(b, direction), dc = JVector.Dot(c, direction);
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
    }

    public override void GetCenter(out JVector point) => point = (a + b + c) * (1f / 3f);

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var wa = JVector.Transform(a, orientation) + position;
        var wb = JVector.Transform(b, orientation) + position;
        var wc = JVector.Transform(c, orientation) + position;
        box = new JBoundingBox(JVector.Min(wa, JVector.Min(wb, wc)), JVector.Max(wa, JVector.Max(wb, wc)));
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // Mesh triangles only ever sit on static bodies.
        inertia = JSymmetricMatrix.Identity;
        com = (a + b + c) * (1f / 3f);
        mass = 0f;
    }
}

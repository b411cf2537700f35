using System.Numerics;

namespace Hoverline.Engine.Physics;

/// <summary>One point of a solid contact, as seen from the object receiving the report.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 normal;
    /// <summary>Negative while the shapes overlap.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

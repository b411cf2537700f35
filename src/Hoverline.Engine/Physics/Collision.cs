using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Physics;

/// <summary>
/// A solid contact between two colliders, as reported to one of the two objects: the fields
/// describe the other side. The same instance is refreshed while the contact lasts.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] points = Array.Empty<ContactPoint>();

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of this side relative to the other at the contact, before the solver acted.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied to this side in the last step.</summary>
    public Vector3 impulse { get; internal set; }
    public ContactPoint[] contacts => points;
    public int contactCount => points.Length;
    public ContactPoint GetContact(int index) => points[index];
}

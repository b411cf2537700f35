using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Physics;

/// <summary>Where a ray or a swept shape met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 normal;
    /// <summary>Distance along the cast from its origin.</summary>
    public float distance;
    public Collider collider;
    /// <summary>Triangle of a mesh collider that was hit, else -1.</summary>
    public int triangleIndex;

    public readonly Transform transform => collider?.transform!;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly SceneObject gameObject => collider?.gameObject!;
}

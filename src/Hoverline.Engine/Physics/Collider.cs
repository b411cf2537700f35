using System.Numerics;
using Hoverline.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hoverline.Engine.Physics;

/// <summary>
/// Base of every collision shape on a scene object. A collider takes part in the simulation while
/// it is enabled on an active object; a collider on or below an object with a <see cref="Rigidbody"/>
/// moves with that body (the nearest one up the hierarchy), any other collider is static and follows
/// its transform when that moves.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;
    bool trigger;

    internal readonly int id = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? world;
    internal int listIndex = -1;
    internal Rigidbody? body;
    /// <summary>Static simulation body of a collider without a rigid body (and of every mesh collider).</summary>
    internal RigidBody? ownBody;
    /// <summary>The shape inside the simulation for a solid primitive collider.</summary>
    internal OwnedShape? simShape;
    /// <summary>Geometry in the collider's own frame (scale applied), for queries and triggers.</summary>
    internal RigidBodyShape? support;
    /// <summary>Offset of the collider frame in its body's frame (for attached solids).</summary>
    internal Vector3 bodyOffset;
    internal Quaternion bodyRotation = Quaternion.Identity;
    internal int seenVersion = -1;
    internal Vector3 builtScale;
    internal Vector3 boxMin, boxMax;
    /// <summary>World centre and radius of a sphere trigger while overlaps are being tested (radius -1 otherwise).</summary>
    internal Vector3 sphereCentre;
    internal float sphereRadius = -1f;

    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            world?.Rebuild(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => body;

    /// <summary>True when the collider currently has no volume (for example a sphere of radius 0).</summary>
    internal abstract bool isEmpty { get; }

    internal bool isMesh => this is MeshCollider;

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            if (world != null && listIndex >= 0)
            {
                UpdateBox();
                return Bounds.FromMinMax(boxMin, boxMax);
            }
            ComputeBox(out var lo, out var hi);
            return Bounds.FromMinMax(lo, hi);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => Geometry.ClosestPoint(this, position, out _);

    /// <summary>Centre of the collider frame in the object's local space (before scale).</summary>
    internal abstract Vector3 localCenter { get; }

    /// <summary>Builds the query geometry for the given absolute scale, or null when empty.</summary>
    internal abstract RigidBodyShape? BuildSupport(Vector3 absScale);

    /// <summary>World pose of the collider frame.</summary>
    internal void GetPose(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        position = t.TransformPoint(localCenter);
        rotation = t.rotation;
    }

    internal void UpdateBox() => ComputeBox(out boxMin, out boxMax);

    internal virtual void ComputeBox(out Vector3 min, out Vector3 max)
    {
        GetPose(out var p, out var r);
        var s = support ?? BuildSupport(AbsScale());
        if (s == null)
        {
            min = max = p;
            return;
        }
        JQuaternion jr = r;
        JVector jp = p;
        s.CalculateBoundingBox(jr, jp, out var box);
        min = box.Min;
        max = box.Max;
    }

    internal Vector3 AbsScale() => Vector3.Abs(transform.lossyScale);

    /// <summary>Call after a size or centre changed: the simulation and the overlaps follow at once.</summary>
    protected void ShapeChanged() => world?.Rebuild(this);

    protected internal override void OnEnable() => gameObject.world.physics.Add(this);

    protected internal override void OnDisable() => world?.Remove(this);
}

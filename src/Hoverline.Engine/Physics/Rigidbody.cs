using System.Numerics;
using Hoverline.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hoverline.Engine.Physics;

/// <summary>
/// Puts an object under the simulation. Colliders on the object and on its children (down to the
/// next rigid body) form its shape. After every physics step the body writes its pose to the
/// transform; moving the transform from outside teleports a dynamic body and drives a kinematic one.
/// </summary>
public sealed class Rigidbody : Component
{
    internal PhysicsWorld? world;
    internal int listIndex = -1;
    internal RigidBody? jb;
    internal readonly List<Collider> colliders = new();
    internal int writtenVersion = -1;
    internal Vector3 accForce, accTorque;
    internal Vector3 stepStartVelocity;
    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget = Quaternion.Identity;

    float massValue = 1f;
    Vector3 com;
    bool comSet;
    Vector3 vel, angVel;
    bool kinematic;
    bool gravity = true;
    CollisionDetectionMode detection;
    RigidbodyConstraints freeze;

    public float drag;
    public float angularDrag = 0.05f;
    float frictionValue = 0.2f;

    /// <summary>
    /// Friction of the body's contacts. A pair rubs with the smaller of its two sides' values (a collider
    /// without a body of its own has 0.2), so a body at 0 slides along whatever it touches.
    /// </summary>
    public float friction
    {
        get => frictionValue;
        set
        {
            frictionValue = MathF.Max(0, value);
            if (jb != null) jb.Friction = frictionValue;
        }
    }

    /// <summary>Angular speed limit in radians per second.</summary>
    public float maxAngularVelocity = 7f;

    public float mass
    {
        get => massValue;
        set
        {
            massValue = MathF.Max(value, 1e-7f);
            if (jb != null) world!.UpdateMass(this);
        }
    }

    /// <summary>Centre of mass in the object's local space; computed from the colliders until set.</summary>
    public Vector3 centerOfMass
    {
        get => com;
        set
        {
            com = value;
            comSet = true;
            if (jb != null) world!.RebuildBody(this);
        }
    }

    internal bool centerOfMassSet => comSet;
    internal void SetComputedCenterOfMass(Vector3 c) => com = c;

    public void ResetCenterOfMass()
    {
        comSet = false;
        if (jb != null) world!.RebuildBody(this);
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => jb != null ? jb.Position : transform.TransformPoint(com);

    public Vector3 velocity
    {
        get => jb != null ? jb.Velocity : vel;
        set
        {
            vel = value;
            if (jb != null && !kinematic)
            {
                jb.Velocity = value;
                if (value != Vector3.Zero) jb.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => jb != null ? jb.AngularVelocity : angVel;
        set
        {
            angVel = value;
            if (jb != null && !kinematic)
            {
                jb.AngularVelocity = value;
                if (value != Vector3.Zero) jb.SetActivationState(true);
            }
        }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (jb == null) return;
            jb.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            else world!.UpdateMass(this);
            jb.SetActivationState(true);
        }
    }

    public bool useGravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (jb != null) jb.AffectedByGravity = value;
        }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => detection;
        set
        {
            detection = value;
            if (jb != null) jb.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    public RigidbodyConstraints constraints
    {
        get => freeze;
        set
        {
            freeze = value;
            if (jb != null) jb.AllowedMotion = ToMotionAxes(value);
        }
    }

    public bool freezeRotation
    {
        get => (freeze & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? freeze | RigidbodyConstraints.FreezeRotation : freeze & ~RigidbodyConstraints.FreezeRotation;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>World position of the object (not of the centre of mass).</summary>
    public Vector3 position
    {
        get => jb != null ? (Vector3)jb.Position - Vector3.Transform(com, (Quaternion)jb.Orientation) : transform.position;
        set
        {
            transform.position = value;
            world?.Teleport(this);
        }
    }

    public Quaternion rotation
    {
        get => jb != null ? (Quaternion)jb.Orientation : transform.rotation;
        set
        {
            transform.rotation = value;
            world?.Teleport(this);
        }
    }

    /// <summary>Kinematic bodies travel there during the next step (pushing what is in the way); dynamic ones are placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (kinematic && jb != null)
        {
            moveTarget = target;
            hasMoveTarget = true;
        }
        else position = target;
    }

    public void MoveRotation(Quaternion target)
    {
        target = Quaternion.Normalize(target);
        if (kinematic && jb != null)
        {
            rotateTarget = target;
            hasRotateTarget = true;
        }
        else rotation = target;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accForce += force * massValue; break;
            case ForceMode.Impulse: velocity += force / massValue; break;
            default: velocity += force; break;
        }
        if (jb != null && force != Vector3.Zero) jb.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>World-axis torque (newton metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accTorque += ApplyInertia(torque); break;
            case ForceMode.Impulse: angularVelocity += ApplyInverseInertia(torque); break;
            default: angularVelocity += torque; break;
        }
        if (jb != null && torque != Vector3.Zero) jb.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force applied at a world point: it pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPosition)) return;
        var torque = Vector3.Cross(worldPosition - worldCenterOfMass, force);
        AddForce(force, mode);
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Impulse:
                AddTorque(torque, mode);
                break;
            // The mass-free modes scale the turning part by mass like the linear part.
            case ForceMode.Acceleration:
                AddTorque(torque * massValue, ForceMode.Force);
                break;
            default:
                AddTorque(torque * massValue, ForceMode.Impulse);
                break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>, fading linearly to nothing at
    /// <paramref name="explosionRadius"/> (radius 0: full force at any distance). The push acts along
    /// the line from the centre, moved down by <paramref name="upwardsModifier"/>, to the body's
    /// nearest point, and is applied at that point.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var centre = worldCenterOfMass;
        var closest = ClosestPoint(explosionPosition, out bool inside);
        float distance = inside ? 0f : Vector3.Distance(closest, explosionPosition);
        if (explosionRadius > 0 && distance > explosionRadius) return;
        float scale = explosionRadius > 0 ? 1f - distance / explosionRadius : 1f;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = centre - from;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * scale), inside ? centre : closest, mode);
    }

    Vector3 ClosestPoint(Vector3 p, out bool inside)
    {
        inside = false;
        if (colliders.Count == 0) return worldCenterOfMass;
        float best = float.MaxValue;
        var result = worldCenterOfMass;
        foreach (var c in colliders)
        {
            var q = Geometry.ClosestPoint(c, p, out bool isInside);
            if (isInside) { inside = true; return p; }
            float d = Vector3.DistanceSquared(q, p);
            if (d < best) { best = d; result = q; }
        }
        return result;
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    public void WakeUp() => jb?.SetActivationState(true);

    /// <summary>Stops the body and lets it sleep; the simulation settles that within the next two steps.</summary>
    public void Sleep()
    {
        if (jb == null) return;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.SetActivationState(false);
    }

    public bool IsSleeping() => jb != null && !jb.IsActive;

    Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (jb == null) return torque / massValue;
        var q = (Quaternion)jb.Orientation;
        var local = Vector3.Transform(torque, Quaternion.Conjugate(q));
        var inv = jb.InverseInertia;
        JVector jl = local;
        var r = JVector.Transform(jl, inv);
        return Vector3.Transform((Vector3)r, q);
    }

    Vector3 ApplyInertia(Vector3 angularAcceleration)
    {
        if (jb == null) return angularAcceleration * massValue;
        var q = (Quaternion)jb.Orientation;
        var local = Vector3.Transform(angularAcceleration, Quaternion.Conjugate(q));
        JSymmetricMatrix.Inverse(jb.InverseInertia, out var inertia);
        JVector jl = local;
        var r = JVector.Transform(jl, inertia);
        return Vector3.Transform((Vector3)r, q);
    }

    internal Vector3 InverseInertiaWorld(Vector3 torque) => ApplyInverseInertia(torque);

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The velocities kept while the body is out of the simulation.</summary>
    internal void StoreState(Vector3 v, Vector3 w)
    {
        vel = v;
        angVel = w;
    }

    internal Vector3 storedVelocity => vel;
    internal Vector3 storedAngularVelocity => angVel;

    protected internal override void OnEnable() => gameObject.world.physics.Add(this);

    protected internal override void OnDisable() => world?.Remove(this);
}

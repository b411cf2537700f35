using System.Numerics;
using Hoverline.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Hoverline.Engine.Physics;

/// <summary>
/// The simulation behind a world's rigid bodies and colliders: Jitter for the dynamics and solid
/// contacts, our own exact tests for triggers, mesh ray casts and overlap queries.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal readonly JWorld jw;
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Collider> triggers = new();
    internal readonly List<MeshCollider> meshes = new();

    readonly Dictionary<long, TriggerPair> triggerPairs = new();
    readonly Dictionary<long, ContactPair> contactPairs = new();
    readonly List<long> staleKeys = new();
    readonly List<Arbiter> arbiterScratch = new();
    readonly List<PendingEvent> events = new();
    readonly List<PendingEvent> dispatching = new();
    readonly Stack<Component[]> recipientPool = new();
    readonly Action<Arbiter> beginCollide;
    int stamp;
    /// <summary>Stamp of the contacts gathered in the step under way.</summary>
    int contactStamp;
    long lastSyncFrame = -1;
    bool disposed;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        rayPre = RayPre;
        sweepPre = SweepPre;
        rayCollect = RayCollect;
        beginCollide = OnBeginCollide;
        jw = new JWorld
        {
            BroadPhaseFilter = new LayerFilter(),
            NarrowPhaseFilter = new ContactFilter(),
            // Two substeps keep stacked and resting bodies calm at the 50 Hz step for little cost.
            SubstepCount = 2,
            SolverIterations = (8, 4),
        };
    }

    internal World world { get; }

    /// <summary>Physics steps run so far.</summary>
    public int stepCount { get; private set; }

    sealed class TriggerPair(Collider a, Collider b)
    {
        public readonly Collider a = a, b = b;
        public int stamp;
        public bool alive = true;
    }

    sealed class ContactPair(Collider a, Collider b)
    {
        public readonly Collider a = a, b = b;
        public int stamp;
        public bool entered, alive = true;
        /// <summary>Gathered when the pair began inside the step, not yet seen after it.</summary>
        public bool early;
        public readonly Collision forA = new() { collider = b };
        public readonly Collision forB = new() { collider = a };
        public ContactPoint[] scratch = new ContactPoint[4];
        public int count;
        public Vector3 impulse;
        public Vector3 relativeVelocity;
    }

    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    readonly record struct PendingEvent(EventKind kind, object pair);

    static long Key(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jw.Dispose();
    }

    /// <summary>
    /// Drops contacts between layers that ignore each other (also for pairs the broad phase already
    /// holds, so a layer change acts at once) and smooths bumps on inner mesh edges.
    /// </summary>
    sealed class ContactFilter : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IOwnedShape a && shapeB is IOwnedShape b &&
                Physics.GetIgnoreLayerCollision(a.owner.gameObject.layer, b.owner.gameObject.layer)) return false;
            // Against the front of a mesh triangle the contact pushes along the face normal, so bodies
            // slide over the inner edges of the terrain instead of catching on them.
            if (shapeA is MeshTriangleShape ta) FaceNormal(ta, 1f, ref pointA, ref pointB, ref normal, ref penetration);
            else if (shapeB is MeshTriangleShape tb) FaceNormal(tb, -1f, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }

        static void FaceNormal(MeshTriangleShape tri, float sign, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var face = JVector.Transform(tri.normal, tri.RigidBody.Orientation) * sign;
            if (JVector.Dot(normal, face) <= 0f) return;
            normal = face;
            penetration = JVector.Dot(pointA - pointB, face);
        }
    }

    /// <summary>Keeps layers that ignore each other from ever making contact.</summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is IOwnedShape a && proxyB is IOwnedShape b)
                return !Physics.GetIgnoreLayerCollision(a.owner.gameObject.layer, b.owner.gameObject.layer);
            return true;
        }
    }
}

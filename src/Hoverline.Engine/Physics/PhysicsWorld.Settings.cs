using System.Numerics;

namespace Hoverline.Engine.Physics;

// The world's physics settings, shown by the static Physics front door.
public sealed partial class PhysicsWorld
{
    internal Vector3 gravity = new(0f, -9.81f, 0f);
    internal bool queriesHitTriggers = true;
    internal readonly uint[] ignoreMatrix = new uint[32];
}

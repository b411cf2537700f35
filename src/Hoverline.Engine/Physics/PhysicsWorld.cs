using Hoverline.Engine.Core;

namespace Hoverline.Engine.Physics;

/// <summary>The simulation behind a world's rigid bodies and colliders.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(World world) => this.world = world;

    internal World world { get; }

    /// <summary>Advances the simulation by one fixed step and reports contacts.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }

    public void Dispose() { }
}

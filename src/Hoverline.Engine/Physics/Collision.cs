namespace Hoverline.Engine.Physics;

/// <summary>A solid contact between two colliders, as reported to both objects.</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
}

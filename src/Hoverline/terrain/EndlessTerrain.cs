using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>Keeps the ground around the moving viewer: chunks in rings, detail by ring, colliders nearby.</summary>
public sealed class EndlessTerrain : Component
{
    /// <summary>Step of the coarsest detail level; the margin of every chunk height map.</summary>
    public static int maxLODIncrement = 4;
}

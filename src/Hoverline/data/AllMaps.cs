using Hoverline.Engine.Core;

namespace Hoverline.data;

/// <summary>A list of level records; kept for tooling, nothing in the game reads it.</summary>
public sealed class AllMaps : Component
{
    public Map[] maps = [];
}

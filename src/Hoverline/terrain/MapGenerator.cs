using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>The race scene's terrain hub: chunk layout constants and the level's published settings.</summary>
public sealed class MapGenerator : Component
{
    /// <summary>Height samples per chunk side at full detail, margins excluded.</summary>
    public const int numVertsPerLine = 37;

    /// <summary>Sample step of each detail level.</summary>
    public static readonly int[] lodIndexToIncrement = { 1, 2, 4 };
}

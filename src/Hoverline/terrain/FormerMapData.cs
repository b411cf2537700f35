namespace Hoverline.terrain;

/// <summary>One whole map of the former generator: row-major heights, and colours (none today).</summary>
public readonly record struct FormerMapData(IReadOnlyList<float> heightMap, IReadOnlyList<Hoverline.Engine.Rendering.Color> colorMap);

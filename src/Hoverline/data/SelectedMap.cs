using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.data;

/// <summary>
/// On the object tagged "SelectedMap": the viewed level's records, filled in the menu and read by
/// the race scene. The records are shared references owned by the level selection.
/// </summary>
public sealed class SelectedMap : Component
{
    /// <summary>The level build these records come from: the race scene hands it on as one.</summary>
    public LevelBuild? levelBuild;
    public MissionData? missionData;
    public NoiseData? noiseData;
    public TerrainData? terrainData;
    public TextureData? textureData;
    public string biomeName = "";
    public int biomeLevel;
    public PathClass? curvePath;
    public Vector3 ground;
}

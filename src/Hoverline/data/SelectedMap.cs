using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.data;

/// <summary>
/// On the object tagged "SelectedMap": the viewed level's records, filled in the menu for its level
/// card. The race takes the level over as one <see cref="LevelPlan"/> in its launch, not from here.
/// The records are shared references owned by the level selection.
/// </summary>
public sealed class SelectedMap : Component
{
    /// <summary>The level build these records come from.</summary>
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



using static Hoverline.data.MissionData;

namespace Hoverline.data;

/// <summary>Everything the level build produces for one level number.</summary>
public sealed class LevelBuild
{
    public required MissionData missionData;
    public required TerrainData terrainData;
    public NoiseData? noiseData;
    public TextureData? textureData;
    public required string biomeName;
    public int biomeLevel;

    /// <summary>
    /// The race distance the level starts with, which places the racing goal. The mission's own
    /// distance is replaced by the measured route, so planning again starts from this one.
    /// </summary>
    public int plannedRaceDst;

    /// <summary>Route preview: how far the trimmed route's end may climb, metres.</summary>
    public float maxElevationDifference;

    /// <summary>Route preview: navigation grid size relative to the race distance.</summary>
    public float gridSizeMultiplier;

    /// <summary>Path finder cost weights to restore (the captured values).</summary>
    public float elevationCost;
    public float inclineCost;
    public float declineCost;

    /// <summary>"TerrainTypes/&lt;Biome&gt;/&lt;Type&gt;/".</summary>
    public string ResourcePrefix => ResourcePrefixOf(missionData.planet, missionData.terrainType);

    /// <summary>Where a terrain type's assets lie: the planet's name is the biome folder.</summary>
    public static string ResourcePrefixOf(Planet planet, TerrainType type) => "TerrainTypes/" + planet + "/" + type + "/";

    /// <summary>Writes the records into a selected-map holder, replacing the previous level's.</summary>
    public void ApplyTo(SelectedMap map)
    {
        map.levelBuild = this;
        map.missionData = missionData;
        map.terrainData = terrainData;
        map.noiseData = noiseData;
        map.textureData = textureData;
        map.biomeName = biomeName;
        map.biomeLevel = biomeLevel;
    }
}

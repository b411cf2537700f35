

namespace Hoverline.data;

/// <summary>The four records of one level, kept together.</summary>
public record struct Map(MissionData? missionData, NoiseData? noiseData, TextureData? textureData, TerrainData? terrainData);

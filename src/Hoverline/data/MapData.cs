namespace Hoverline.data;

/// <summary>A height map travelling between threads: first index world x, second world −z, metres.</summary>
public readonly struct MapData
{
    public MapData(float[,] heightMap) => this.heightMap = heightMap;

    public readonly float[,] heightMap;
}

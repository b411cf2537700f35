namespace Hoverline.data;

/// <summary>One race: filled by level generation, read by terrain, route, track, bike and timer.</summary>
public sealed class MissionData
{
    /// <summary>Planet of a level; value names are shown to the player.</summary>
    public enum Planet { Forest = 0, Desert = 1, Winter = 2 }

    /// <summary>Terrain types; the names are shown and form resource paths, so they read exactly so.</summary>
    public enum TerrainType
    {
        Meadow = 0, Highlands = 1, Mountains = 2, Lakes = 3, Lowlands = 4, Terraces = 5, Hills = 6,
        Plane = 7, Canyon = 8, Mesas = 9, Oasis = 10, Sahara = 11, Savannah = 12, Utah = 13,
        Alps = 14, Andes = 15, Antarctica = 16, Plateau = 17, Scandinavia = 18, Sibiria = 19, Wavy = 20,
    }

    public enum WinCondition { Time = 0, Scout = 1, Destroy = 2 }

    public Planet planet;
    public TerrainType terrainType;
    public int level;
    public int biomeLevel;
    public int raceDst;
    public int curveWidth;
    public WinCondition winCondition;
    public int numPickups;
    public int numEnemies;
    public float numVillages;
    public float sizeVillages;
    public int numObstacles;
    public int angleSeed;
    public int reward;
    public float timeToWin;
    public int lookAhead;
}

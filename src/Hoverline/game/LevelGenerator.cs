/*
 * Turns a level number into a LevelBuild holding a mission and its terrain settings. Build
 * computes base figures from the number and a random sequence seeded with it, then ApplyPlanet
 * scales them for the planet and ApplySlot adjusts the result for the terrain type, so the order
 * of these steps shapes the numbers. CompleteRoute belongs to a later stage: PlanetChanger hands
 * it to the route preview, and it replaces the planned distance with the measured one and sets the
 * time limit. The class holds only constant tables; the player's record is touched only when a
 * caller passes one to Build.
 */
using Hoverline.Engine.Core;
using Hoverline.data;
using static Hoverline.data.MissionData;

namespace Hoverline.game;

/// <summary>
/// Derives a level's mission and terrain settings from its number alone. The arithmetic is exact:
/// integer divisions truncate, products with fractional factors are single precision and rounding
/// goes half to even, so every build of a level agrees everywhere.
/// </summary>
public static class LevelGenerator
{
    /// <summary>
    /// Must equal the row length of slotTypes, because Build takes the slot modulo this number and
    /// uses it as an index into a row.
    /// </summary>
    public const int terrainSlots = 7;

    /// <summary>
    /// The last level whose formulas all fit their types: the reward's level × (distance / 100 + 400)
    /// and its rounded single-precision product with 1.2 stay within a 32-bit integer up to here.
    /// </summary>
    public const int highestLevel = 1_641_806;

    /// <summary>Why a level number cannot be built, or null when it can.</summary>
    public static string? LevelProblem(int level) =>
        level is >= 1 and <= highestLevel ? null : $"level {level} does not exist: levels run from 1 to {highestLevel}";
    /// <summary>
    /// Indexed by the same planet number as the rows of slotTypes and the Planet enum, so the three
    /// orders must stay aligned.
    /// </summary>
    public static readonly string[] biomeNames = ["Forest", "Desert", "Winter"];

    /// <summary>Terrain type of each planet's seven slots.</summary>
    public static readonly TerrainType[][] slotTypes =
    [
        [TerrainType.Highlands, TerrainType.Hills, TerrainType.Mountains, TerrainType.Lowlands, TerrainType.Meadow, TerrainType.Terraces, TerrainType.Lakes],
        [TerrainType.Utah, TerrainType.Plane, TerrainType.Oasis, TerrainType.Mesas, TerrainType.Sahara, TerrainType.Savannah, TerrainType.Canyon],
        [TerrainType.Wavy, TerrainType.Alps, TerrainType.Andes, TerrainType.Antarctica, TerrainType.Sibiria, TerrainType.Scandinavia, TerrainType.Plateau],
    ];

    /// <summary>The planet a terrain type belongs to.</summary>
    public static Planet PlanetOf(TerrainType t)
    {
        // The row that contains the type gives the planet, as the row index is cast straight to
        // Planet.
        for (int p = 0; p < slotTypes.Length; p++)
            if (Array.IndexOf(slotTypes[p], t) >= 0) return (Planet)p;
        throw new ArgumentOutOfRangeException(nameof(t), $"terrain type {t} belongs to no planet");
    }

    public static string ResourcePrefix(Planet planet, TerrainType type) => LevelBuild.ResourcePrefixOf(planet, type);

    /// <summary>
    /// Builds level <paramref name="level"/>. With a progress record, the newest playable level
    /// first gets its best-times entry and the record is saved at the end; without one nothing is
    /// read or written. <paramref name="loadAssets"/> loads the terrain type's noise and colouring.
    /// </summary>
    public static LevelBuild Build(int level, Progress? progress, bool loadAssets = true,
        float capturedElevationCost = 0f, float capturedInclineCost = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, highestLevel);
        int L = level;

        // Runs before the save at the end so that the new entry is stored with it. EnsureEntry
        // appends at most one entry per call and does nothing when the level already has one.
        if (progress != null && L == progress.lastUnlockedLevel + 1) progress.EnsureEntry(L);

        // Planets alternate with each level, and the terrain slot moves on after three levels, so
        // the pairing repeats every 21 levels. Level 23 gives p = 22 % 3 = 1 (Desert), slot = 7 %
        // 7 = 0 (Utah) and biomeLevel = 8.
        int p = (L - 1) % 3;
        int slot = ((L - 1) / 3) % terrainSlots;
        int biomeLevel = (L - 1) / 3 + 1;

        var terrain = new TerrainData();
        var m = new MissionData();

        // The seed depends on the level alone, so a level gets the same draws each time. The order
        // of the Next calls is part of the result: adding, removing or moving one changes the
        // values drawn after it.
        var rng = new Random(L + 1);
        m.angleSeed = rng.Next(0, 360);
        m.level = L;

        // Grows by 300 per level from 15300 at level 1 and stays at 69000 from level 180 on.
        m.raceDst = Math.Min(54000, 300 * L) + 15000;

        // Level 1: 15300 / 100 + 400 = 553, times 1.2 is 663.6, rounded to 664 and then cut down
        // to the full hundred, 600.
        int reward = Mathf.RoundToInt(L * (m.raceDst / 100 + 400) * 1.2f);
        m.reward = reward - reward % 100;

        // Next excludes its upper bound, so level 1 draws 41 to 70, a share of 0.41 to 0.70. From
        // level 31 on the range stays at 0.50 to 1.00.
        int lo = 40 + Math.Min(10, L), hi = 70 + Math.Min(31, L);
        float p1 = rng.Next(lo, hi) / 100f;
        // Both divisions are integer divisions: 15300 gives 15, then 5, so level 1 starts with 3
        // or 4 enemies before the planet's scaling.
        m.numEnemies = Mathf.CeilToInt(p1 * (m.raceDst / 1000 / 3));
        float p2 = rng.Next(lo, hi) / 100f;
        m.numObstacles = Mathf.CeilToInt(p2 * m.raceDst / 590f);
        float p3 = rng.Next(lo, hi) / 100f;
        m.numVillages = p3 * m.raceDst / 2000f;
        float p4 = rng.Next(lo, hi) / 100f;
        m.sizeVillages = p4 * 1500f;

        m.numPickups = m.raceDst / 5000 + 1;
        // The curve width reaches its floor of 280 at level 14; both tree radii below reach theirs
        // at level 40.
        m.curveWidth = Math.Max(280, 350 - 5 * L);
        m.lookAhead = 15;

        terrain.treeMinRadius = Math.Max(40, 60 - L / 2);
        terrain.treeMaxRadius = Math.Max(100, 180 - 2 * L);
        terrain.treeMinRadiusVariationUpwards = 10;
        terrain.treeMaxRadiusVariationDownwards = 10;
        terrain.samplingSeed = L;
        terrain.metersVertSpacing = 100;

        // Created before ApplySlot, which overwrites the elevation limit and grid multiplier given
        // here for some terrain types. plannedRaceDst keeps the formula's distance because
        // CompleteRoute later overwrites raceDst, and planning a route again needs the first
        // value.
        var build = new LevelBuild
        {
            missionData = m,
            terrainData = terrain,
            biomeName = biomeNames[p],
            biomeLevel = biomeLevel,
            plannedRaceDst = m.raceDst,
            elevationCost = capturedElevationCost,
            inclineCost = capturedInclineCost,
            declineCost = capturedInclineCost,
            maxElevationDifference = 170,
            gridSizeMultiplier = 1.5f,
        };

        // ApplyPlanet switches on this field, so it must be set first.
        m.planet = (Planet)p;
        ApplyPlanet(m, terrain);
        ApplySlot(build, slotTypes[p][slot]);

        // Best times are looked up by this number: PlanetChanger passes it to GetBestTime, which
        // reads entry biomeLevel - 1.
        m.biomeLevel = biomeLevel;

        if (loadAssets)
        {
            var prefix = build.ResourcePrefix;
            build.noiseData = NoiseData.Load(prefix + "N");
            build.textureData = TextureData.Load(prefix + "X");
        }

        // Runs for any level built with a record, not only when an entry was added.
        if (progress != null) SaveLoadManager.SaveProgress(progress);
        return build;
    }

    /// <summary>
    /// Multiplies the base figures in place, so it must run once per build and before ApplySlot.
    /// Forest has no case and keeps the base figures.
    /// </summary>
    static void ApplyPlanet(MissionData m, TerrainData t)
    {
        switch (m.planet)
        {
            case Planet.Desert:
                t.treeMinRadius *= 1.15f;
                t.treeMaxRadius *= 1.25f;
                m.numObstacles = Mathf.RoundToInt(m.numObstacles * 1.5f);
                m.numEnemies = Mathf.RoundToInt(m.numEnemies * 1.2f);
                m.numPickups = Mathf.RoundToInt(m.numPickups * 1.6f);
                m.curveWidth = Mathf.RoundToInt(m.curveWidth * 1.05f);
                m.lookAhead = 16;
                break;
            case Planet.Winter:
                t.treeMinRadius = Mathf.RoundToInt(t.treeMinRadius * 1.1f);
                t.treeMaxRadius = Mathf.RoundToInt(t.treeMaxRadius * 1.2f);
                m.numObstacles = Mathf.RoundToInt(m.numObstacles * 1.1f);
                m.numEnemies = Mathf.RoundToInt(m.numEnemies / 1.1f);
                m.curveWidth = Mathf.RoundToInt(m.curveWidth * 0.9f);
                break;
        }
    }

    /// <summary>
    /// Works on figures already scaled for the planet, and the rounding in between counts: 20
    /// obstacles become 22 on Winter, then 28.6 on Antarctica, rounded up to 29. Types that set no
    /// elevation limit or grid multiplier keep Build's 170 and 1.5.
    /// </summary>
    static void ApplySlot(LevelBuild b, TerrainType type)
    {
        var m = b.missionData;
        var t = b.terrainData;
        m.terrainType = type;
        switch (type)
        {
            case TerrainType.Highlands: t.timeFactor = 1.1f; m.numVillages *= 0.3f; m.sizeVillages *= 0.5f; break;
            case TerrainType.Hills: t.timeFactor = 1.15f; b.maxElevationDifference = 800; m.numVillages *= 0.6f; m.sizeVillages *= 0.8f; break;
            case TerrainType.Mountains: t.timeFactor = 1.15f; t.timeAddition = 5; b.maxElevationDifference = 300; m.numVillages *= 0.1f; m.sizeVillages *= 0.5f; break;
            case TerrainType.Lowlands: m.numVillages *= 0.3f; m.sizeVillages *= 0.7f; break;
            case TerrainType.Meadow: t.timeFactor = 0.9f; break;
            case TerrainType.Terraces: m.numVillages *= 0.5f; m.sizeVillages *= 0.7f; break;
            case TerrainType.Lakes:
                t.timeFactor = 1.15f; b.maxElevationDifference = 100; m.numVillages *= 0.7f; m.sizeVillages *= 0.6f;
                m.numObstacles = Mathf.RoundToInt(m.numObstacles * 0.8f);
                break;
            case TerrainType.Utah: break;
            case TerrainType.Plane: t.timeFactor = 0.9f; break;
            case TerrainType.Oasis: break;
            case TerrainType.Mesas: break;
            case TerrainType.Sahara:
                // Replaces the look-ahead of 16 that ApplyPlanet has just set for Desert.
                m.numVillages *= 0.5f; m.sizeVillages *= 0.5f; t.treeMaxRadius *= 1.1f; m.lookAhead = 17;
                break;
            case TerrainType.Savannah: break;
            case TerrainType.Canyon: t.timeFactor = 1.1f; m.numVillages *= 0.5f; m.sizeVillages *= 0.6f; b.gridSizeMultiplier = 2; break;
            case TerrainType.Wavy: b.maxElevationDifference = 400; m.numVillages *= 0.7f; m.sizeVillages *= 0.7f; break;
            case TerrainType.Alps: m.numVillages *= 0.5f; m.sizeVillages *= 0.5f; break;
            case TerrainType.Andes: t.timeFactor = 1.2f; t.timeAddition = 5; b.maxElevationDifference = 400; m.numVillages *= 0.4f; m.sizeVillages *= 0.5f; break;
            case TerrainType.Antarctica:
                t.timeFactor = 1.2f; b.maxElevationDifference = 20; m.numVillages *= 0.4f; m.sizeVillages *= 0.5f;
                m.numObstacles = Mathf.CeilToInt(m.numObstacles * 1.3f);
                m.curveWidth = Mathf.RoundToInt(m.curveWidth * 1.15f);
                break;
            case TerrainType.Sibiria: m.numVillages *= 0.8f; m.sizeVillages *= 0.7f; break;
            case TerrainType.Scandinavia: t.timeFactor = 1.1f; b.maxElevationDifference = 220; m.numVillages *= 0.7f; m.sizeVillages *= 0.5f; break;
            case TerrainType.Plateau: t.timeFactor = 0.9f; break;
        }
    }

    /// <summary>Once the route is measured: the race distance and the time limit.</summary>
    public static void CompleteRoute(MissionData m, TerrainData t, float routeLength)
    {
        // The fraction of a metre is dropped, and the time limit below uses this truncated
        // distance.
        m.raceDst = (int)routeLength;
        // The allowance shrinks with the level until level 45, where the factor stays at 0.85. At
        // level 51 (Andes), 20000 m give 104 × 0.85 = 88.4 s; times 1.2 plus 5 makes a limit of
        // about 111.1 s.
        float time = m.raceDst * 0.0052f * (1f - Math.Min(45, m.level) / 300f);
        m.timeToWin = time * t.timeFactor + t.timeAddition;
    }
}

/*
 * Pins down the numbers LevelGenerator produces for a level: planet, terrain, distance, reward,
 * densities and time limit. Build makes the mission from the level number alone, and CompleteRoute
 * then sets the final distance and the time limit from a measured route length, so it has to come
 * second. Expected values are either written out in tables or worked out again in the test,
 * including the seeded random draws, whose order and rounding are therefore part of what is
 * checked. Further tests cover the allowed level range and the best-times entries saved with the
 * progress.
 */
using Hoverline.data;
using Hoverline.game;
using static Hoverline.data.MissionData;

namespace Hoverline.Tests;

public sealed class LevelGenerationTests
{
    /// <summary>
    /// Without progress nothing is recorded or saved, and without assets only the computed values
    /// are built, so these tests need no data folder.
    /// </summary>
    static LevelBuild Build(int level) => LevelGenerator.Build(level, null, loadAssets: false);

    [Fact]
    public void Level_one_matches_the_worked_example()
    {
        var b = Build(1);
        var m = b.missionData;
        Assert.Equal((Planet.Forest, TerrainType.Highlands, 1, 1), (m.planet, m.terrainType, m.biomeLevel, b.biomeLevel));
        Assert.Equal("Forest", b.biomeName);
        // The distance is 300 * 1 + 15000 = 15300. The reward is 1 * (15300 / 100 + 400) = 553,
        // times 1.2 = 663.6, rounded to 664 and cut down to full hundreds: 600.
        Assert.Equal((15300, 600, 345, 4, 15), (m.raceDst, m.reward, m.curveWidth, m.numPickups, m.lookAhead));
        Assert.Equal((60f, 178f), (b.terrainData.treeMinRadius, b.terrainData.treeMaxRadius));
        Assert.Equal((10f, 10f, 1, 100), (b.terrainData.treeMinRadiusVariationUpwards, b.terrainData.treeMaxRadiusVariationDownwards, b.terrainData.samplingSeed, b.terrainData.metersVertSpacing));
        Assert.Equal((170f, 1.5f), (b.maxElevationDifference, b.gridSizeMultiplier));
        Assert.Equal(WinCondition.Time, m.winCondition);

        // Draws of System.Random(2), in order: angle, then four fractions from [41, 71).
        var rng = new Random(2);
        Assert.Equal(rng.Next(0, 360), m.angleSeed);
        // Next leaves out its upper bound, so the fractions run from 0.41 to 0.70. Each draw moves
        // the generator on; swapping two of them, or adding one before them, changes the mission
        // of every level.
        float p1 = rng.Next(41, 71) / 100f, p2 = rng.Next(41, 71) / 100f, p3 = rng.Next(41, 71) / 100f, p4 = rng.Next(41, 71) / 100f;
        // The 5 is 15300 / 1000 / 3 in whole numbers. A fraction of 0.50 gives 2.5 and so 3
        // enemies.
        Assert.Equal((int)MathF.Ceiling(p1 * 5), m.numEnemies);
        Assert.Equal((int)MathF.Ceiling(p2 * 15300 / 590f), m.numObstacles);
        // The village count is a fraction, not a whole number. It carries a factor of 0.3, which
        // is divided out here so that the bare draw can be compared.
        Assert.Equal(p3 * 15300 / 2000f, m.numVillages * (1 / 0.3f), 3);
        Assert.Equal(p4 * 1500f * 0.5f, m.sizeVillages, 3);

        // The route length is cut to whole units before the time is worked out: 15300 * 0.0052 *
        // (1 - 1 / 300) * 1.1 = 87.224. With 15300.7 it would come to 87.228 and fail.
        LevelGenerator.CompleteRoute(m, b.terrainData, 15300.7f);
        Assert.Equal(15300, m.raceDst);
        Assert.Equal(87.224f, m.timeToWin, 3);
    }

    [Fact]
    public void Levels_two_four_and_twenty_two_match_the_worked_examples()
    {
        var b2 = Build(2);
        Assert.Equal((Planet.Desert, TerrainType.Utah, 15600, 1300, 6, 16),
            (b2.missionData.planet, b2.missionData.terrainType, b2.missionData.raceDst, b2.missionData.reward, b2.missionData.numPickups, b2.missionData.lookAhead));
        LevelGenerator.CompleteRoute(b2.missionData, b2.terrainData, 15600f);
        // 15600 * 0.0052 = 81.12, times 1 - 2 / 300, gives 80.579; this terrain adds no factor of
        // its own.
        Assert.Equal(80.579f, b2.missionData.timeToWin, 3);

        // The planets repeat every three levels, so level 4 is back on the first planet with biome
        // level (4 - 1) / 3 + 1 = 2.
        var b4 = Build(4);
        Assert.Equal((Planet.Forest, TerrainType.Hills, 2, 800f), (b4.missionData.planet, b4.missionData.terrainType, b4.biomeLevel, b4.maxElevationDifference));

        // The terrains repeat after 21 levels: level 22 has the terrain of level 1 again, but with
        // biome level 8 and a narrower curve.
        var b22 = Build(22);
        Assert.Equal((TerrainType.Highlands, 8, 280, 16200), (b22.missionData.terrainType, b22.missionData.biomeLevel, b22.missionData.curveWidth, b22.missionData.reward));
    }

    // Expected values worked out independently in single precision with ties to even.
    [Theory]
    [InlineData(3, Planet.Winter, TerrainType.Wavy, 1, 15900, 2000, 302, 65f, 209f, 1f, 0f, 400f, 1.5f, 15)]
    [InlineData(5, Planet.Desert, TerrainType.Plane, 2, 16500, 3300, 341, 66.7f, 212.5f, 0.9f, 0f, 170f, 1.5f, 16)]
    [InlineData(6, Planet.Winter, TerrainType.Alps, 2, 16800, 4000, 288, 63f, 202f, 1f, 0f, 170f, 1.5f, 15)]
    [InlineData(7, Planet.Forest, TerrainType.Mountains, 3, 17100, 4700, 315, 57f, 166f, 1.15f, 5f, 300f, 1.5f, 15)]
    [InlineData(8, Planet.Desert, TerrainType.Oasis, 3, 17400, 5500, 326, 64.4f, 205f, 1f, 0f, 170f, 1.5f, 16)]
    [InlineData(9, Planet.Winter, TerrainType.Andes, 3, 17700, 6200, 274, 62f, 194f, 1.2f, 5f, 400f, 1.5f, 15)]
    [InlineData(10, Planet.Forest, TerrainType.Lowlands, 4, 18000, 6900, 300, 55f, 160f, 1f, 0f, 170f, 1.5f, 15)]
    [InlineData(11, Planet.Desert, TerrainType.Mesas, 4, 18300, 7600, 310, 63.25f, 197.5f, 1f, 0f, 170f, 1.5f, 16)]
    [InlineData(12, Planet.Winter, TerrainType.Antarctica, 4, 18600, 8400, 300, 59f, 187f, 1.2f, 0f, 20f, 1.5f, 15)]
    [InlineData(13, Planet.Forest, TerrainType.Meadow, 5, 18900, 9100, 285, 54f, 154f, 0.9f, 0f, 170f, 1.5f, 15)]
    [InlineData(14, Planet.Desert, TerrainType.Sahara, 5, 19200, 9900, 294, 60.95f, 209f, 1f, 0f, 170f, 1.5f, 17)]
    [InlineData(15, Planet.Winter, TerrainType.Sibiria, 5, 19500, 10700, 252, 58f, 180f, 1f, 0f, 170f, 1.5f, 15)]
    [InlineData(16, Planet.Forest, TerrainType.Terraces, 6, 19800, 11400, 280, 52f, 148f, 1f, 0f, 170f, 1.5f, 15)]
    [InlineData(17, Planet.Desert, TerrainType.Savannah, 6, 20100, 12200, 294, 59.8f, 182.5f, 1f, 0f, 170f, 1.5f, 16)]
    [InlineData(18, Planet.Winter, TerrainType.Scandinavia, 6, 20400, 13000, 252, 56f, 173f, 1.1f, 0f, 220f, 1.5f, 15)]
    [InlineData(19, Planet.Forest, TerrainType.Lakes, 7, 20700, 13800, 280, 51f, 142f, 1.15f, 0f, 100f, 1.5f, 15)]
    [InlineData(20, Planet.Desert, TerrainType.Canyon, 7, 21000, 14600, 294, 57.5f, 175f, 1.1f, 0f, 170f, 2f, 16)]
    [InlineData(21, Planet.Winter, TerrainType.Plateau, 7, 21300, 15400, 252, 55f, 166f, 0.9f, 0f, 170f, 1.5f, 15)]
    [InlineData(179, Planet.Desert, TerrainType.Mesas, 60, 68700, 233400, 294, 46f, 125f, 1f, 0f, 170f, 1.5f, 16)]
    [InlineData(180, Planet.Winter, TerrainType.Antarctica, 60, 69000, 235400, 290, 44f, 120f, 1.2f, 0f, 20f, 1.5f, 15)]
    [InlineData(200, Planet.Desert, TerrainType.Mesas, 67, 69000, 261600, 294, 46f, 125f, 1f, 0f, 170f, 1.5f, 16)]
    public void Planet_and_slot_tables_apply(int level, Planet planet, TerrainType type, int biomeLevel, int raceDst, int reward,
        int curveWidth, float treeMin, float treeMax, float timeFactor, float timeAddition, float maxElevation, float gridMultiplier, int lookAhead)
    {
        var b = Build(level);
        var m = b.missionData;
        Assert.Equal((planet, type, biomeLevel, biomeLevel), (m.planet, m.terrainType, m.biomeLevel, b.biomeLevel));
        // The distance grows by 300 a level until the growth reaches 54000: level 179 has 68700,
        // level 180 has 69000, and level 200 still has 69000.
        Assert.Equal(raceDst, m.raceDst);
        // Level 3, for example: 3 * (159 + 400) = 1677, times 1.2 = 2012.4, cut down to 2000.
        Assert.Equal(reward, m.reward);
        Assert.Equal((curveWidth, lookAhead), (m.curveWidth, m.lookAhead));
        Assert.Equal(treeMin, b.terrainData.treeMinRadius, 4);
        Assert.Equal(treeMax, b.terrainData.treeMaxRadius, 4);
        Assert.Equal((timeFactor, timeAddition), (b.terrainData.timeFactor, b.terrainData.timeAddition));
        Assert.Equal((maxElevation, gridMultiplier), (b.maxElevationDifference, b.gridSizeMultiplier));
        // The level is the seed, so two levels with the same terrain still scatter their objects
        // differently.
        Assert.Equal(level, b.terrainData.samplingSeed);
        Assert.Equal($"TerrainTypes/{b.biomeName}/{type}/", b.ResourcePrefix);
    }

    /// <summary>
    /// Repeats the generator's draws with the bounds given in the row. The upper bound is
    /// exclusive, so level 30 draws at most 0.99 and level 31 can draw 1.00.
    /// </summary>
    [Theory]
    [InlineData(30, 50, 100)]
    [InlineData(31, 50, 101)]
    [InlineData(90, 50, 101)]
    public void Density_fractions_widen_until_level_thirty_one(int level, int lo, int hi)
    {
        var m = Build(level).missionData;
        var rng = new Random(level + 1);
        // Thrown away on purpose: the first draw is the angle, and skipping it would shift all
        // four fractions by one.
        rng.Next(0, 360);
        float p1 = rng.Next(lo, hi) / 100f;
        float p2 = rng.Next(lo, hi) / 100f;
        float p3 = rng.Next(lo, hi) / 100f;
        float p4 = rng.Next(lo, hi) / 100f;
        int raceDst = Math.Min(54000, 300 * level) + 15000;
        // The divisions are whole-number ones and must stay so: level 31 has 24300, which gives 24
        // and then 8, not 8.1.
        int enemies = (int)MathF.Ceiling(p1 * (raceDst / 1000 / 3));
        int obstacles = (int)MathF.Ceiling(p2 * raceDst / 590f);
        // Each of these three levels is a Forest or Winter level; undo their modifiers to compare the raw draws.
        var planet = (Planet)((level - 1) % 3);
        if (planet == Planet.Winter)
        {
            // The Winter change works on the count that was already rounded up, and rounds again
            // with ties to even: 8 enemies give 7.27 and so 7.
            enemies = (int)MathF.Round(enemies / 1.1f, MidpointRounding.ToEven);
            obstacles = (int)MathF.Round(obstacles * 1.1f, MidpointRounding.ToEven);
        }
        Assert.Equal(enemies, m.numEnemies);
        var type = m.terrainType;
        if (type == TerrainType.Lakes) obstacles = (int)MathF.Round(obstacles * 0.8f, MidpointRounding.ToEven);
        Assert.Equal(obstacles, m.numObstacles);
        Assert.True(p3 > 0 && p4 > 0);
    }

    [Fact]
    public void Time_limit_factor_stops_shrinking_at_level_forty_five()
    {
        // Sets the terrain's factor to 1 and its addition to 0, so that only the level's own
        // factor is left on 10000 * 0.0052 = 52 seconds.
        float Limit(int level)
        {
            var b = Build(level);
            b.terrainData.timeFactor = 1f;
            b.terrainData.timeAddition = 0f;
            LevelGenerator.CompleteRoute(b.missionData, b.terrainData, 10000f);
            return b.missionData.timeToWin;
        }
        // Level 44 still has 1 - 44 / 300 = 0.8533, which is 44.37 s. Level 45 reaches 0.85, which
        // is 44.2 s.
        Assert.Equal(52f * (1 - 44 / 300f), Limit(44), 4);
        Assert.Equal(52f * 0.85f, Limit(45), 4);
        Assert.Equal(Limit(45), Limit(46));
        // Without the lower limit the factor 1 - 300 / 300 would leave no time at all at level
        // 300.
        Assert.Equal(Limit(45), Limit(300));
    }

    [Fact]
    public void Same_level_same_mission_and_time_addition_comes_after_the_factor()
    {
        var a = Build(37);
        var b = Build(37);
        // The mission keeps its values in fields, which the serializer leaves out by default.
        // Without this option the two texts could match without comparing them.
        var fields = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(a.missionData, fields), System.Text.Json.JsonSerializer.Serialize(b.missionData, fields));

        var andes = Build(9);   // factor 1.2, addition 5
        LevelGenerator.CompleteRoute(andes.missionData, andes.terrainData, 20000f);
        // 20000 * 0.0052 * 0.97 = 100.88, times 1.2 = 121.056, plus 5 = 126.056. Adding the 5
        // before the factor would give 127.056.
        Assert.Equal(20000 * 0.0052f * (1 - 9 / 300f) * 1.2f + 5f, andes.missionData.timeToWin, 3);
    }

    [Fact]
    public void Fresh_records_start_at_zero_and_the_first_enum_values()
    {
        var m = new MissionData();
        Assert.Equal((Planet.Forest, TerrainType.Meadow, WinCondition.Time, 0, 0f), (m.planet, m.terrainType, m.winCondition, m.raceDst, m.timeToWin));
        // Fixes the numeric values of the enum: inserting or moving a member would shift these
        // names.
        Assert.Equal("Sibiria", ((TerrainType)19).ToString());
        Assert.Equal("Plane", ((TerrainType)7).ToString());
        Assert.Equal(21, Enum.GetValues<TerrainType>().Length);
    }

    /// <summary>
    /// Runs from the level where the distance stops growing up to the highest one allowed, where
    /// the reward is closest to the limits of an int.
    /// </summary>
    [Theory]
    [InlineData(180)]
    [InlineData(1_000_000)]
    [InlineData(LevelGenerator.highestLevel - 1)]
    [InlineData(LevelGenerator.highestLevel)]
    public void High_levels_stay_exact_up_to_the_highest_level(int level)
    {
        var b = Build(level);
        var m = b.missionData;
        // The same formula in 64 bits and double precision, where nothing can overflow.
        long product = (long)level * (69000 / 100 + 400);
        // The product still goes through single precision, because its rounding is part of the
        // expected reward; only the whole-number steps are widened. Level 180 gives 196200 * 1.2 =
        // 235440, cut to 235400.
        float single = (float)product * 1.2f;
        long reward = (long)Math.Round((double)single, MidpointRounding.ToEven);
        reward -= reward % 100;
        Assert.Equal((69000, reward), (m.raceDst, (long)m.reward));
        Assert.True(m.reward > 0 && m.numEnemies > 0 && m.numObstacles > 0 && m.numPickups > 0 && m.curveWidth >= 252);
        Assert.Equal((level - 1) / 3 + 1, m.biomeLevel);
        LevelGenerator.CompleteRoute(m, b.terrainData, 69000f);
        Assert.True(m.timeToWin > 0 && float.IsFinite(m.timeToWin));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(LevelGenerator.highestLevel + 1)]
    [InlineData(7_158_278)]
    [InlineData(int.MaxValue)]
    public void Levels_outside_the_range_are_refused(int level)
    {
        // LevelProblem reports a bad level by returning something other than null, while Build
        // throws for the same level; the two have to agree.
        Assert.NotNull(LevelGenerator.LevelProblem(level));
        Assert.Throws<ArgumentOutOfRangeException>(() => Build(level));
    }

    [Fact]
    public void Showing_the_newest_level_adds_its_best_times_entry_and_saves()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hoverline-level-" + Guid.NewGuid().ToString("N"));
        Hoverline.Engine.Services.DataFolder.Override(dir);
        try
        {
            // With level 3 unlocked, level 4 is the newest that can be played. Every entry in a
            // best-times text is seven digits and a comma.
            var p = new Progress { lastUnlockedLevel = 3 };
            p.EnsureEntry(1);
            LevelGenerator.Build(2, p, loadAssets: false);          // not the newest: nothing added
            Assert.Equal("0000000,", p.str_timeswq4);
            LevelGenerator.Build(4, p, loadAssets: false);          // newest playable: second entry everywhere
            Assert.Equal("0000000,0000000,", p.str_timeswq4);
            // Read back from disk, and from another of the lists, to show that the new entry was
            // saved and not only added to the list checked above.
            Assert.Equal("0000000,0000000,", SaveLoadManager.LoadProgress().str_timesfq1);
        }
        finally
        {
            Hoverline.Engine.Services.DataFolder.Override(null);
            // A folder that is missing or still in use must not hide the result of the test
            // itself.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/*
 * Checks terrain height maps, the race goal and the height texture against sizes and values worked
 * out beforehand. Noise, Level and Create assemble a generator with fixed noise settings, so tests
 * differ only in seam mode, terrain and mission. A headless game is opened before scene objects
 * are made, and tests that count cells set the static EndlessTerrain.maxLODIncrement first, as
 * another test may have left a different value.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.data;
using Hoverline.terrain;

namespace Hoverline.Tests;

/// <summary>
/// Noise here is a method, which hides the terrain class of the same name inside this class; the
/// class therefore has to be called by its full global name.
/// </summary>
public class MapGeneratorTests
{
    /// <summary>
    /// The falloff test repeats these numbers as plain arguments to build its reference map, so a
    /// change here must be made there too.
    /// </summary>
    static NoiseData Noise() => new()
    {
        noiseScale = 30, octaves = 3, noiseRangeFactor = 1, persistance = 0.5f, granularity = 2,
        meshHeightMultiplier = 50, meshHeightCurve = Curve.Linear(0, 0, 1, 1), seed = 11,
    };

    /// <summary>
    /// Without a mission an empty one is used, which is enough for tests that only look at height
    /// maps.
    /// </summary>
    static LevelBuild Level(TerrainData td, MissionData? mission) =>
        new() { missionData = mission ?? new MissionData(), terrainData = td, noiseData = Noise(), biomeName = "Forest" };

    static MapGenerator Create(HeadlessGame game, SeamMode seam, TerrainData td, MissionData? mission = null)
    {
        // Nothing is read from the game; asking for it makes callers open one before the scene
        // object is created.
        _ = game;
        return new SceneObject("map").AddComponent<MapGenerator>(m =>
        {
            m.seamMode = seam;
            m.level = Level(td, mission);
        });
    }

    /// <summary>
    /// For a 37-cell chunk and an increment of 4, Edge adds 4 cells to each side length, Adapt adds
    /// 8 and None leaves 37.
    /// </summary>
    [Theory]
    [InlineData(SeamMode.Edge, true, 41)]
    [InlineData(SeamMode.Adapt, true, 45)]
    [InlineData(SeamMode.None, false, 37)]
    public void Chunk_maps_carry_the_margin_of_the_seam_mode(SeamMode seam, bool useSeam, int side)
    {
        using var game = GameHost.Headless();
        EndlessTerrain.maxLODIncrement = 4;
        var mg = Create(game, seam, new TerrainData { metersVertSpacing = 100 });
        var map = mg.GenerateMapData(new Vector2(36, -72), 37, 37, useSeam).heightMap;
        Assert.Equal(side, map.GetLength(0));
        Assert.Equal(side, map.GetLength(1));
    }

    [Fact]
    public void Falloff_covers_the_whole_chunk_map_with_its_margin()
    {
        using var game = GameHost.Headless();
        EndlessTerrain.maxLODIncrement = 4;
        // A falloff that removes everything: every cell of the 45-square map must come out 0.
        var td = new TerrainData { metersVertSpacing = 100, useFalloff = true, falloffCurve = Curve.Constant(0, 1, 1000) };
        // The constant falloff of 1000 is far above the height multiplier of 50, so subtracting it
        // takes each cell below zero, where it is cut to 0. A margin cell that was missed would
        // keep its height.
        var mg = Create(game, SeamMode.Adapt, td);
        var map = mg.GenerateMapData(Vector2.Zero, 37, 37, true).heightMap;
        Assert.Equal(45, map.GetLength(0));
        foreach (float h in map) Assert.Equal(0f, h);

        // A real curve: cells of the outer ring are lowered by the falloff of the map's own size.
        td.falloffCurve = Curve.Linear(0, 0, 1, 30);
        var mg2 = Create(game, SeamMode.Adapt, td);
        // The reference is built with the same settings at the full 45 cells, before any falloff.
        // Each checked cell must then equal the raw height less the falloff, not below 0; a
        // falloff made for 37 cells would not line up.
        var raw = global::Hoverline.terrain.Noise.GenerateNoiseMap(45, 45, 11, 30, 3, 0.5f, 2, Vector2.Zero, Vector2.Zero, 1, 50, Curve.Linear(0, 0, 1, 1), false, null)!;
        var lowered = mg2.GenerateMapData(Vector2.Zero, 37, 37, true).heightMap;
        var falloff = FalloffGenerator.GenerateFalloffMap(45, td.falloffCurve)!;
        foreach (var (x, y) in new[] { (0, 0), (44, 22), (22, 44), (22, 22) })
            Assert.Equal(MathF.Max(0, raw[x, y] - falloff[x, y]), lowered[x, y], 4);
    }

    [Fact]
    public void Racing_goal_follows_the_seed_and_snaps_towards_zero()
    {
        // Snapping drops the remainder on both sides of zero: -123.7 becomes -120, where rounding
        // down would give -130.
        Assert.Equal(-120f, RaceGoal.SnapTowardsZero(-123.7f, 10));
        Assert.Equal(120f, RaceGoal.SnapTowardsZero(123.7f, 10));
        var a = RaceGoal.Snapped(77, 15300, 100);
        Assert.Equal(a, RaceGoal.Snapped(77, 15300, 100));
        Assert.NotEqual(a, RaceGoal.Snapped(78, 15300, 100));
        Assert.Equal(0f, a.X % 100);
        Assert.Equal(0f, a.Y % 100);
        // Each axis loses less than 100, so the goal moves by at most about 141. The distance can
        // shrink by that much but cannot grow past 15300.
        Assert.InRange(a.Length(), 15300 - 150, 15300);

        using var game = GameHost.Headless();
        var mission = new MissionData { angleSeed = 77, raceDst = 15300, numEnemies = 9 };
        var pool = new SceneObject("turrets").AddComponent<ObjectPool>(p => p.size = 2);
        var mg = new SceneObject("map").AddComponent<MapGenerator>(m =>
        {
            m.level = Level(new TerrainData { metersVertSpacing = 100 }, mission);
            m.turretPool = pool;
        });
        // Seed, distance and spacing are those given to RaceGoal above, so the goals must match.
        // The pool, created with size 2, takes its size from the mission's 9 enemies.
        Assert.Equal(a, mg.racingGoal);
        Assert.Equal(9, pool.size);
        // The generator works from the level it was handed; publishing it is the race scene's, once.
        Assert.Null(MapGenerator.missionData);
    }

    [Fact]
    public void A_planned_level_brings_its_goal_and_the_route_grid_shares_its_direction()
    {
        using var game = GameHost.Headless();
        var mission = new MissionData { angleSeed = 77, raceDst = 15300 };
        var level = Level(new TerrainData { metersVertSpacing = 100 }, mission);
        var path = new PathClass(Vector3.Zero, new Vector3(0, 0, 100), new Vector3(0, 0, 200), new Vector3(0, 0, 300));
        // The goal is fixed when the plan is made, while raceDst is still 15300. The short path
        // and flat heights only fill the plan and are not checked.
        var plan = new LevelPlan(level, path, new GridHeights(new float[3, 3], Vector3.Zero, new Vector2(300, 300)));
        // The measured route changes the mission's distance afterwards; the plan keeps the goal it was made with.
        mission.raceDst = 9000;
        var mg = new SceneObject("map").AddComponent<MapGenerator>(m =>
        {
            m.level = level;
            m.plan = plan;
        });
        // A goal worked out afresh from the mission would now lie at 9000; getting the one for
        // 15300 shows that the plan's goal is used.
        Assert.Equal(RaceGoal.Snapped(77, 15300, 100), mg.racingGoal);
        // The grid aims the same way, at the distance it was asked for, without the cut.
        var layout = Hoverline.route.Grid.ComputeLayout(RaceGoal.Angle(77), 15300, 1.2f, 100, 100);
        // Only directions are compared, and to two decimals, because the snapped goal is turned
        // slightly by the cut on each axis.
        Assert.Equal(Vector2.Normalize(layout.racingGoal).X, Vector2.Normalize(mg.racingGoal).X, 2);
        Assert.Equal(Vector2.Normalize(layout.racingGoal).Y, Vector2.Normalize(mg.racingGoal).Y, 2);
    }

    [Fact]
    public void Height_texture_clamps_below_zero_and_above_one()
    {
        // The first index is x and the second y: -2 lies at (0, 0), 0.5 at (0, 1) and 3 at (1, 0).
        // The 0.5 is pixel 1 * 2 + 0 and comes to 127.5 of 255, so rounding either way passes.
        var tex = TextureGenerator.TextureFromHeightMap(new float[,] { { -2f, 0.5f }, { 3f, 1f } });
        Assert.Equal(FilterMode.Point, tex.filterMode);
        Assert.Equal(WrapMode.Clamp, tex.wrapMode);
        Assert.Equal(Color.black, tex.GetPixel(0, 0));
        Assert.Equal(Color.white, tex.GetPixel(1, 0));
        Assert.InRange(tex.pixels[1 * 2 + 0].r, 127, 128);
    }
}

/*
 * Builds a small headless race world in its constructor, so a test can read the laid course as
 * soon as it has the fixture. The order matters: mission and terrain data first, then the pools,
 * then the plan, and last the player whose Track uses them all. One game step ends the set-up, and
 * Dispose ends the game. The mission and terrain data sit in static fields of MapGenerator, so a
 * later fixture replaces those of an earlier one.
 */
using System.Numerics;
using Hoverline.art.models;
using Hoverline.scenes;
using Hoverline.data;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.track;

namespace Hoverline.Tests;

/// <summary>
/// A small race world for the track: a straight path along +z over flat ground, the pools with the
/// game's templates, the level's plan over a flat grid, and a rider carrying the track.
/// </summary>
sealed class CourseFixture : IDisposable
{
    public readonly HeadlessGame game;
    public readonly Track track;
    public readonly SceneObject player;
    public readonly ObjectPool[] pools;
    public readonly MissionData mission;
    public readonly LevelPlan plan;

    public CourseFixture(int spacedPoints, Action<MissionData>? setUp = null, int diamondSeed = 7, float[,]? heightMap = null, float laneHalfWidth = 0)
    {
        game = GameHost.Headless();
        mission = new MissionData
        {
            curveWidth = 300, numObstacles = 0, numEnemies = 0, numPickups = 0, numVillages = 0, sizeVillages = 600,
            angleSeed = 42, raceDst = 12000, timeToWin = 120, level = 1, biomeLevel = 1,
        };
        // Runs after the defaults and before the mission is used, so a test changes only the
        // values it cares about.
        setUp?.Invoke(mission);
        MapGenerator.missionData = mission;
        MapGenerator.terrainData = new TerrainData { treeMinRadius = 60, treeMaxRadius = 120, samplingSeed = 3, metersVertSpacing = 100 };

        var course = new CourseTemplates(0);
        var poolRoot = new SceneObject("Pools");
        // The index is the pool id. Ids left null still get a pool, which keeps the numbering
        // intact, but it starts empty and may not grow.
        var templates = new Template?[11];
        templates[ObjectPooler.TREE] = TreeTemplates.ForPlanet(0);
        templates[ObjectPooler.GRASS] = course.Grass();
        templates[ObjectPooler.HOUSE] = course.House();
        templates[ObjectPooler.ROCK] = course.Rock();
        templates[ObjectPooler.DRONE] = course.Drone();
        templates[ObjectPooler.TURRET] = course.Turret();
        templates[ObjectPooler.DIAMOND] = course.Diamond();
        pools = templates.Select((t, i) => new SceneObject("Pool " + i, poolRoot.transform).AddComponent<ObjectPool>(p =>
        {
            p.pooledObject = t;
            p.size = 0;
            p.willGrow = t != null;
        })).ToArray();
        poolRoot.AddComponent<ObjectPooler>(r => r.pools = pools);

        var markers = new SceneObject("Markers");
        // For 60 points this is 59 spacings plus 50, so the path runs a little past the last
        // spacing.
        float length = (spacedPoints - 1) * PathPlacer.spacing + 50;
        var path = new PathClass(Vector3.Zero, new Vector3(0, 0, length / 3), new Vector3(0, 0, 2 * length / 3), new Vector3(0, 0, length));
        var build = new LevelBuild { missionData = mission, terrainData = MapGenerator.terrainData, biomeName = "Forest" };
        // Without a height map the grid is all zeros, which makes flat ground; it spans -50000 to
        // 50000 on both axes, far beyond the course.
        var heights = new GridHeights(heightMap ?? new float[16, 16], new Vector3(-50000, 0, -50000), new Vector2(100000, 100000));
        plan = new LevelPlan(build, path, heights);

        player = new SceneObject("Player") { tag = "Player" };
        player.transform.position = new Vector3(0, 3, -50);
        // Kinematic, so gravity does not pull the waiting player down.
        player.AddComponent<Rigidbody>(b => b.isKinematic = true);
        player.AddComponent<SphereCollider>(c => c.radius = 2f);
        track = player.AddComponent<Track>(t =>
        {
            course.Equip(t, pools);
            t.plan = plan;
            t.rockFolder = markers;
            t.diamondSeed = diamondSeed;
            t.turnDistance = 30;
            t.laneHalfWidth = laneHalfWidth;
            t.houseLaneMargin = 16;
        });
        // Tests read track.placement straight after construction, so the course has to be laid by
        // the end of this step.
        game.Step(1);
    }

    /// <summary>The active copies of one pool.</summary>
    public SceneObject[] Active(int poolId) => pools[poolId].pool.Where(o => o.activeSelfFlag).ToArray();

    public void Dispose() => game.Dispose();
}

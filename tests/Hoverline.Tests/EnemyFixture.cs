/*
 * Builds a headless game around one player bike, so that tests can place enemies near it and step
 * the frames. The constructor does the whole setup: the game and race clock first, then the bike
 * with its components, the cannon two levels below it, the enemy templates, and last one pool per
 * ObjectPooler index. A test then spawns with Place, shifts the target with MoveBike and ends the
 * game with Dispose. The race clock is held in static LapTimer fields, so it is not part of the
 * fixture's own state.
 */
using System.Numerics;
using Hoverline.bike;
using Hoverline.enemies;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;

namespace Hoverline.Tests;

/// <summary>
/// A small world for the enemies: a stand-in bike (body, condition, thrust, the cannon "Canon" two
/// levels down and the turrets' sight of it), the explosion and crate pools, and the game's enemy
/// templates. The race clock runs, so damage counts.
/// </summary>
sealed class EnemyFixture : IDisposable
{
    public readonly HeadlessGame game;
    public readonly SceneObject bike;
    public readonly Rigidbody rb;
    public readonly BikeCondition condition;
    public readonly Transform canon;
    public readonly EnemyTally tally;
    public readonly EnemyTemplates templates;
    /// <summary>
    /// Indexed by the ObjectPooler constants, which is why the length is the crate index plus one.
    /// </summary>
    public readonly ObjectPool[] pools = new ObjectPool[ObjectPooler.CRATE_BROKEN + 1];

    public EnemyFixture(Vector3 bikeAt)
    {
        game = GameHost.Headless();
        LapTimer.paused = false;
        LapTimer.elapsedTime = 1;
        bike = new SceneObject("Player") { tag = "Player", layer = BikeAssembly.bikeLayer };
        bike.transform.position = bikeAt;
        bike.AddComponent<BoxCollider>(c => c.size = new Vector3(2, 1, 4));
        rb = bike.AddComponent<Rigidbody>(b => b.useGravity = false);
        condition = bike.AddComponent<BikeCondition>(c => c.bikeHitpoints = 1e7f);
        bike.AddComponent<Thrust>(t => t.rb = rb);
        tally = bike.AddComponent<EnemyTally>();
        var model = new SceneObject("Bike Model", bike.transform);
        canon = new SceneObject("Canon", model.transform).transform;
        canon.localPosition = new Vector3(0, 1, 2);
        PlayerSight.Build(canon);
        templates = new EnemyTemplates(new Material(Shader.Find("lit")));
        var root = new SceneObject("Pools");
        for (int i = 0; i < pools.Length; i++)
        {
            var template = i switch
            {
                ObjectPooler.EXPLOSION => EnemyTemplates.Explosion(),
                ObjectPooler.CRATE_WHOLE => templates.Crate(),
                ObjectPooler.CRATE_BROKEN => templates.CrateBroken(),
                _ => null,
            };
            pools[i] = new SceneObject("Pool " + i, root.transform).AddComponent<ObjectPool>(p =>
            {
                p.pooledObject = template;
                // An index with no template gets a pool of size 0 that may not grow, so the array
                // has no null entry; the other three start with two objects and grow on demand.
                p.size = template == null ? 0 : 2;
                p.willGrow = template != null;
            });
        }
        root.AddComponent<ObjectPooler>(r => r.pools = pools);
        // Two frames pass before the test gets the world, so its own steps count from a running
        // scene.
        game.Step(2);
    }

    public SceneObject Place(Template template, Vector3 at, Quaternion? rotation = null) => template.Instantiate(at, rotation ?? Quaternion.Identity, null);

    /// <summary>Moves the bike at once (a teleport, as the physics sees it).</summary>
    public void MoveBike(Vector3 to)
    {
        bike.transform.position = to;
        // Hands the new position to the physics now instead of leaving it to a later step.
        Physics.SyncTransforms();
    }

    public void Dispose() => game.Dispose();
}

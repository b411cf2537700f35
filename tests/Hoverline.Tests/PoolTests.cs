/*
 * Checks how ObjectPool fills, lends and grows, and how ObjectPooler makes itself the shared
 * instance. MakePool builds a pool in a headless game and steps one frame, because both components
 * do their setup when they start, not when they are added.
 */
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.terrain;

namespace Hoverline.Tests;

public class PoolTests
{
    static ObjectPool MakePool(HeadlessGame game, int size, bool willGrow)
    {
        var template = new Template("crate", () => new SceneObject("crate"));
        // The callback sets the fields before the first step, so the pool knows its size and
        // template when it fills.
        var pool = new SceneObject("pool").AddComponent<ObjectPool>(p =>
        {
            p.pooledObject = template;
            p.size = size;
            p.willGrow = willGrow;
        });
        game.Step(1);
        return pool;
    }

    [Fact]
    public void Pool_fills_at_start_with_inactive_children_and_reuses_the_first_free_copy()
    {
        using var game = GameHost.Headless();
        var pool = MakePool(game, 3, true);
        Assert.Equal(3, pool.pool.Count);
        Assert.All(pool.pool, o =>
        {
            Assert.False(o.activeSelfFlag);
            Assert.Same(pool.transform, o.transform.parent);
        });

        var taken = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var o = pool.GetObject()!;
            Assert.False(o.activeSelfFlag); // handed out inactive: the caller places and activates it
            // Activating a copy is what marks it as taken; without this line the next GetObject
            // would return the same one.
            o.SetActive(true);
            taken.Add(o);
        }
        Assert.Equal(pool.pool, taken);

        // Only the middle copy is free now, so the search has to pass over the first to find it.
        taken[1].SetActive(false);
        Assert.Same(taken[1], pool.GetObject());
    }

    [Fact]
    public void A_full_pool_grows_by_one_or_returns_null()
    {
        using var game = GameHost.Headless();
        var growing = MakePool(game, 3, true);
        foreach (var o in growing.pool.ToArray()) o.SetActive(true);
        var fourth = growing.GetObject();
        Assert.NotNull(fourth);
        // The size field grows along with the list, from 3 to 4.
        Assert.Equal(4, growing.size);
        Assert.Equal(4, growing.pool.Count);
        Assert.DoesNotContain(fourth, growing.pool.Take(3));

        var fixedPool = MakePool(game, 1, false);
        fixedPool.pool[0].SetActive(true);
        using var log = Log.StartCapture();
        Assert.Null(fixedPool.GetObject());
        Assert.Contains("returning null", log.Lines);
        Assert.Equal(1, fixedPool.size);
    }

    [Fact]
    public void Registry_publishes_itself_when_it_starts()
    {
        using var game = GameHost.Headless();
        var pool = MakePool(game, 1, true);
        // The same pool fills all three slots, so the lookup by TREE finds it whichever slot that
        // names.
        var pooler = new SceneObject("pooler").AddComponent<ObjectPooler>(p => p.pools = new[] { pool, pool, pool });
        Assert.NotSame(pooler, ObjectPooler.GetInstance());
        game.Step(1);
        Assert.Same(pooler, ObjectPooler.GetInstance());
        Assert.Same(pool, ObjectPooler.GetInstance()!.GetPool(ObjectPooler.TREE));
    }
}

using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>The scene's registry of pools, indexed by pool identifier.</summary>
public sealed class ObjectPooler : Component
{
    public const int EXPLOSION = 0;
    public const int LASER = 1;
    public const int TREE = 2;
    public const int CRATE_WHOLE = 3;
    public const int CRATE_BROKEN = 4;
    public const int TURRET = 5;
    public const int DRONE = 6;
    public const int DIAMOND = 7;
    public const int ROCK = 8;
    public const int HOUSE = 9;
    public const int GRASS = 10;

    /// <summary>Set when the registry starts, so users take objects only once the scene runs.</summary>
    public static ObjectPooler? instance { get => TerrainRun.Current.pooler; set => TerrainRun.Current.pooler = value; }

    /// <summary>Laid out in identifier order.</summary>
    public ObjectPool[] pools = Array.Empty<ObjectPool>();

    protected override void OnStart() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static ObjectPooler? GetInstance() => instance;

    public ObjectPool GetPool(int poolId) => pools[poolId];
}

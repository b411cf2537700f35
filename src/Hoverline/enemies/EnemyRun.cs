using Hoverline.Engine.Core;

namespace Hoverline.enemies;

/// <summary>The enemies' and pickups' state for one run, held by the world: who listens for diamonds.</summary>
public sealed class EnemyRun
{
    /// <summary>The running world's enemy state.</summary>
    public static EnemyRun Current => World.Current.Get<EnemyRun>();

    public DiamondPickupAction? OnDiamondPickup;
}

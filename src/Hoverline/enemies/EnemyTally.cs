using Hoverline.bike;
using Hoverline.Engine.Core;
using Hoverline.game;

namespace Hoverline.enemies;

/// <summary>
/// The race's enemy figures for the run line, kept on the bike: drones that blew themselves up,
/// drones and turrets shot down, turrets that fired, the damage enemies did to the bike, and the
/// diamonds picked up.
/// </summary>
public sealed class EnemyTally : Component
{
    public int dronesDetonated, dronesShot, turretsShot, turretsFired, cratesBroken, diamondsCollected;
    public double damageFromEnemies;

    /// <summary>Drones and turrets the laser set off: the enemies the rider destroyed.</summary>
    public int enemiesShot => dronesShot + turretsShot;

    protected override void OnCreate() => Publish();

    protected override void OnEnable() => EnemyRun.Current.OnDiamondPickup += DiamondCollected;

    protected override void OnDisable() => EnemyRun.Current.OnDiamondPickup -= DiamondCollected;

    void DiamondCollected() { diamondsCollected++; Publish(); }

    public void DroneDetonated() { dronesDetonated++; Publish(); }
    public void DroneShot() { dronesShot++; Publish(); }
    public void TurretShot() { turretsShot++; Publish(); }
    public void TurretFired() { turretsFired++; Publish(); }
    public void CrateBroken() { cratesBroken++; Publish(); }

    /// <summary>Damage an enemy is about to deal; it counts only where the bike takes it (race running, bike intact).</summary>
    public void Damage(float amount)
    {
        if (LapTimer.paused || LapTimer.elapsedTime == 0 || BikeCondition.hasDestroyed) return;
        damageFromEnemies += amount;
        Publish();
    }

    void Publish()
    {
        RunStats.Set("dronesDetonated", dronesDetonated);
        RunStats.Set("dronesShot", dronesShot);
        RunStats.Set("turretsFired", turretsFired);
        RunStats.Set("turretsShot", turretsShot);
        RunStats.Set("cratesBroken", cratesBroken);
        RunStats.Set("diamondsCollected", diamondsCollected);
        RunStats.Set("damageFromEnemies", Math.Round(damageFromEnemies, 1));
    }
}

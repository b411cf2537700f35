using Hoverline.enemies;
using Hoverline.terrain;

namespace Hoverline.ui;

/// <summary>The drones and turrets a race's pools hold, for the displays that watch them.</summary>
public sealed class PooledEnemies
{
    public readonly List<Drone> drones = new();
    public readonly List<Turret> turrets = new();
    int dronesSeen = -1, turretsSeen = -1;

    // The pools only grow: the components are looked up again when they have.
    public void Refresh(ObjectPool? dronePool, ObjectPool? turretPool)
    {
        if (dronePool != null && dronePool.pool.Count != dronesSeen)
        {
            dronesSeen = dronePool.pool.Count;
            drones.Clear();
            foreach (var o in dronePool.pool) if (o.GetComponent<Drone>() is { } d) drones.Add(d);
        }
        if (turretPool != null && turretPool.pool.Count != turretsSeen)
        {
            turretsSeen = turretPool.pool.Count;
            turrets.Clear();
            foreach (var o in turretPool.pool) if (o.GetComponentInChildren<Turret>(true) is { } t) turrets.Add(t);
        }
    }
}

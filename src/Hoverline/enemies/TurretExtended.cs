using Hoverline.Engine.Core;

namespace Hoverline.enemies;

/// <summary>On the turret's animated part: the end of its rise animation reaches the turret through here.</summary>
public sealed class TurretExtended : Component
{
    public Turret? turretScript;

    public void Extended() => turretScript?.Extended();
}

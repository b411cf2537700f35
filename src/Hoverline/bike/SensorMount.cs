using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.bike;

/// <summary>
/// Carries a sensor volume on a body of its own along with the bike: every physics step the sensor's
/// kinematic body travels to the bike's pose, so what the sensor touches is reported to the sensor
/// alone and never to the bike's own root.
/// </summary>
public sealed class SensorMount : Component
{
    public Rigidbody? bike;
    public Rigidbody? body;

    protected override void OnFixedUpdate()
    {
        if (bike == null || body == null) return;
        body.MovePosition(bike.position);
        body.MoveRotation(bike.rotation);
    }
}

using Hoverline.Engine.Core;
using Hoverline.Engine.Input;

namespace Hoverline.bike;

/// <summary>The gamepad's triggers work the gas (right) and brake (left) pedals as a finger would.</summary>
public sealed class PadTriggers : Component
{
    /// <summary>How far a trigger is pulled before it presses its pedal.</summary>
    public const float pressAt = 0.4f, releaseAt = 0.25f;

    public Pedal? gas, brake;
    bool gasHeld, brakeHeld;

    protected override void OnUpdate()
    {
        Follow(gas, Input.rightTrigger, ref gasHeld);
        Follow(brake, Input.leftTrigger, ref brakeHeld);
    }

    static void Follow(Pedal? pedal, float pull, ref bool held)
    {
        if (pedal == null) return;
        if (!held && pull >= pressAt) { held = true; pedal.Press(); }
        else if (held && pull < releaseAt) { held = false; pedal.Release(); }
    }
}

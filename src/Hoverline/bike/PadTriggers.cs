using Hoverline.Engine.Core;
using Hoverline.Engine.Input;

namespace Hoverline.bike;

/// <summary>The gamepad's triggers work the gas (right) and brake (left) pedals as a finger would.</summary>
public sealed class PadTriggers : Component
{
    /// <summary>How far a trigger is pulled before it presses its pedal.</summary>
    public const float pressAt = 0.4f, releaseAt = 0.25f;

    public Pedal? gas, brake;
    /// <summary>Whether an overlay over the pedals takes the pad now: the triggers press nothing under it.</summary>
    public Func<bool>? covered;
    bool gasHeld, brakeHeld, gasWaits, brakeWaits;

    protected override void OnUpdate()
    {
        bool quiet = covered?.Invoke() == true;
        Follow(gas, Input.rightTrigger, quiet, ref gasHeld, ref gasWaits);
        Follow(brake, Input.leftTrigger, quiet, ref brakeHeld, ref brakeWaits);
    }

    // A trigger pulled under the overlay, or through its closing, presses only once let go and pulled again.
    static void Follow(Pedal? pedal, float pull, bool quiet, ref bool held, ref bool waits)
    {
        if (pedal == null) return;
        if (quiet)
        {
            if (held) { held = false; pedal.Release(); }
            waits = pull >= releaseAt;
            return;
        }
        if (waits) { waits = pull >= releaseAt; return; }
        if (!held && pull >= pressAt) { held = true; pedal.Press(); }
        else if (held && pull < releaseAt) { held = false; pedal.Release(); }
    }
}

using Hoverline.Engine.Core;
using Hoverline.Engine.Input;

namespace Hoverline.ui;

/// <summary>Tells a pad button held for a while from a tap: true once per hold, when it has been down long enough (real time).</summary>
public sealed class ButtonHold(Func<bool> isDown)
{
    public ButtonHold(GamepadButton button) : this(() => Input.GetButton(button)) { }

    float heldFor;
    bool fired;

    /// <summary>Call once a frame.</summary>
    public bool Held(float seconds)
    {
        if (!isDown())
        {
            heldFor = 0;
            fired = false;
            return false;
        }
        heldFor += Time.unscaledDeltaTime;
        if (fired || heldFor < seconds) return false;
        fired = true;
        return true;
    }
}

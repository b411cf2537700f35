using Hoverline.Engine.Core;
using Hoverline.Engine.Input;

namespace Hoverline.Engine.UI;

/// <summary>
/// Lets keys or gamepad buttons work a widget as a finger would: going down presses it, coming up
/// releases and clicks it (an on-screen pedal on W, a confirm button on Return). While the widget is
/// hidden its keys do nothing. Hold-to-use widgets see down and up exactly as from the pointer.
/// </summary>
public sealed class KeyShortcut : Component
{
    internal readonly PointerEventData data = new(-1);
    internal bool wasHeld;

    public KeyCode[] keys { get; set; } = Array.Empty<KeyCode>();
    public GamepadButton[] buttons { get; set; } = Array.Empty<GamepadButton>();

    internal bool Held()
    {
        foreach (var k in keys) if (Input.Input.GetKey(k)) return true;
        foreach (var b in buttons) if (Input.Input.GetButton(b)) return true;
        return false;
    }

    protected internal override void OnEnable()
    {
        var all = gameObject.world.widgets.shortcuts;
        if (!all.Contains(this)) all.Add(this);
        // A key already held when the widget appears does not press it.
        wasHeld = Held();
    }

    protected internal override void OnDisable()
    {
        gameObject.world.widgets.shortcuts.Remove(this);
        if (data.pressed) gameObject.world.widgets.ReleaseShortcut(this, false);
        wasHeld = false;
    }
}

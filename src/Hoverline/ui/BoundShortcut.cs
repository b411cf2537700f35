using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// Keeps an on-screen control's keys and pad buttons on its action's bindings, also when they change
/// mid-race; while the controls window waits for a key or an overlay covers it, the control takes none.
/// </summary>
public sealed class BoundShortcut : Component
{
    public ControlBindings bindings = new();
    public ControlAction action;
    public KeyShortcut? shortcut;
    /// <summary>Whether something over the control takes the keys now (an overlay moved through with the same arrows and buttons).</summary>
    public Func<bool>? covered;
    int shownVersion = -1;
    bool shownQuiet;

    protected override void OnCreate() => Follow();

    protected override void OnUpdate() => Follow();

    void Follow()
    {
        if (shortcut == null) return;
        // The key that was just bound, or the one that closed the overlay, is still down: it presses the control only once let go and pressed again.
        bool quiet = bindings.capturing || covered?.Invoke() == true || (shownQuiet && AnyHeld());
        if (shownVersion == bindings.version && shownQuiet == quiet) return;
        shownVersion = bindings.version;
        shownQuiet = quiet;
        shortcut.keys = shownQuiet ? [] : bindings.Keys(action).ToArray();
        shortcut.buttons = shownQuiet ? [] : bindings.Pads(action).ToArray();
    }

    bool AnyHeld() => bindings.Keys(action).Any(Input.GetKey) || bindings.Pads(action).Any(Input.GetButton);
}

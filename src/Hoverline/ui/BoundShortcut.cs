using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>Keeps an on-screen control's keys and pad buttons on its action's bindings, also when they change mid-race.</summary>
public sealed class BoundShortcut : Component
{
    public ControlBindings bindings = new();
    public ControlAction action;
    public KeyShortcut? shortcut;
    int shownVersion = -1;

    protected override void OnCreate() => Follow();

    protected override void OnUpdate() => Follow();

    void Follow()
    {
        if (shortcut == null || shownVersion == bindings.version) return;
        shownVersion = bindings.version;
        shortcut.keys = bindings.Keys(action).ToArray();
        shortcut.buttons = bindings.Pads(action).ToArray();
    }
}

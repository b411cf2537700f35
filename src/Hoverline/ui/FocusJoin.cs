using Hoverline.Engine.Core;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>
/// Adds controls to a focus group only once the group has focused one of its own: controls that
/// show before the group's (a corner button over a row that slides in) then never take its first focus.
/// </summary>
public sealed class FocusJoin : Component
{
    public FocusGroup? group;
    public Component[] controls = [];
    bool joined;

    protected override void OnLateUpdate()
    {
        if (joined || group == null || group.focused == null) return;
        joined = true;
        group.Add(controls);
    }
}

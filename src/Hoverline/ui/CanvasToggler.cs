using Hoverline.Engine.Core;

namespace Hoverline.ui;

/// <summary>Shows or hides a panel (a button's action).</summary>
public sealed class CanvasToggler : Component
{
    /// <summary>The panel; this object when not set.</summary>
    public SceneObject? panel;

    public void ToggleCanvas(bool active) => (panel ?? gameObject).SetActive(active);
}

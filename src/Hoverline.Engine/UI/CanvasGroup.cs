using Hoverline.Engine.Core;

namespace Hoverline.Engine.UI;

/// <summary>Fades and locks a whole widget subtree at once (a loading screen, a dialog opening).</summary>
public sealed class CanvasGroup : Component
{
    float alphaValue = 1f;

    /// <summary>Multiplies the opacity of every widget below.</summary>
    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Mathf.Clamp01(value);
    }

    /// <summary>When false, buttons, sliders and toggles below ignore the pointer.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through every widget below.</summary>
    public bool blocksRaycasts { get; set; } = true;
}

using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The accessibility window over the options: the colour-safe palette, reduced flashing, the widget
/// size, captions for the warning sounds and the strafe key that toggles. Each change is kept in the
/// preferences at once; a race showing picks it up on its next frame.
/// </summary>
public sealed class AccessPanel : Component
{
    public SceneObject? window;
    public Toggle? colourSafe, reducedFlashing, soundCaptions, toggleStrafe;
    /// <summary>One per offered widget size, smallest first.</summary>
    public Button[] scaleButtons = Array.Empty<Button>();
    public Button? closeButton;
    public Color selectedColor = UiTheme.accent;
    public Color idleColor = UiTheme.panelLight;

    AccessSettings settings = AccessSettings.defaults;

    public bool isShown => window is { activeSelfFlag: true };

    protected override void OnCreate()
    {
        colourSafe?.onValueChanged.AddListener(on => Change(settings with { colourSafe = on }));
        reducedFlashing?.onValueChanged.AddListener(on => Change(settings with { reducedFlashing = on }));
        soundCaptions?.onValueChanged.AddListener(on => Change(settings with { soundCaptions = on }));
        toggleStrafe?.onValueChanged.AddListener(on => Change(settings with { toggleStrafe = on }));
        for (int i = 0; i < scaleButtons.Length && i < AccessSettings.uiScales.Length; i++)
        {
            int percent = AccessSettings.uiScales[i];
            scaleButtons[i].onClick.AddListener(() => Change(settings with { uiScalePercent = percent }));
        }
        closeButton?.onClick.AddListener(Close);
        window?.SetActive(false);
    }

    public void Open()
    {
        if (window == null) return;
        window.SetActive(true);
        Show(AccessSettings.Load());
    }

    public void Close() => window?.SetActive(false);

    void Change(AccessSettings next)
    {
        if (next == settings) return;
        next.Save();
        Show(next);
    }

    void Show(AccessSettings s)
    {
        settings = s;
        colourSafe?.SetIsOnWithoutNotify(s.colourSafe);
        reducedFlashing?.SetIsOnWithoutNotify(s.reducedFlashing);
        soundCaptions?.SetIsOnWithoutNotify(s.soundCaptions);
        toggleStrafe?.SetIsOnWithoutNotify(s.toggleStrafe);
        for (int i = 0; i < scaleButtons.Length && i < AccessSettings.uiScales.Length; i++)
            if (scaleButtons[i].GetComponent<Image>() is { } image) image.color = AccessSettings.uiScales[i] == s.uiScalePercent ? selectedColor : idleColor;
    }
}

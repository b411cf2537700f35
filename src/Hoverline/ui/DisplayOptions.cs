using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.effects;

namespace Hoverline.ui;

/// <summary>
/// The display section of the options panel: the motion blur switch, the quality level and when the
/// race's on-screen controls show. Each change is kept in the preferences at once and takes effect on
/// a race that is showing.
/// </summary>
public sealed class DisplayOptions : Component
{
    public Toggle? blurToggle;
    /// <summary>Low, medium and high, in that order.</summary>
    public Button[] qualityButtons = Array.Empty<Button>();
    /// <summary>Auto, always and never, in that order.</summary>
    public Button[] onScreenButtons = Array.Empty<Button>();
    public Color selectedColor = UiTheme.accent;
    public Color idleColor = UiTheme.panelLight;

    DisplaySettings settings = DisplaySettings.defaults;

    protected override void OnCreate()
    {
        blurToggle?.onValueChanged.AddListener(on => Change(settings with { motionBlur = on }));
        for (int i = 0; i < qualityButtons.Length; i++)
        {
            var q = (GraphicsQuality)i;
            qualityButtons[i].onClick.AddListener(() => Change(settings with { quality = q }));
        }
        for (int i = 0; i < onScreenButtons.Length; i++)
        {
            var mode = (OnScreenControlsMode)i;
            onScreenButtons[i].onClick.AddListener(() =>
            {
                if (OnScreenControls.Load() != mode) OnScreenControls.Save(mode);
                ShowOnScreen(mode);
            });
        }
    }

    protected override void OnEnable()
    {
        Show(DisplaySettings.Load(Screen.softwareRenderer));
        ShowOnScreen(OnScreenControls.Load());
    }

    void ShowOnScreen(OnScreenControlsMode mode) => Mark(onScreenButtons, (int)mode);

    void Change(DisplaySettings next)
    {
        if (next == settings) return;
        next.Save();
        Show(next);
        Camera.main?.GetComponent<CameraDisplay>()?.Apply(next);
    }

    void Show(DisplaySettings s)
    {
        settings = s;
        blurToggle?.SetIsOnWithoutNotify(s.motionBlur);
        Mark(qualityButtons, (int)s.quality);
    }

    void Mark(Button[] row, int chosen)
    {
        for (int i = 0; i < row.Length; i++)
            if (row[i].GetComponent<Image>() is { } image) image.color = i == chosen ? selectedColor : idleColor;
    }
}

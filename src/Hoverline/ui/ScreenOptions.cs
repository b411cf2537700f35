using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.effects;

namespace Hoverline.ui;

/// <summary>
/// The window rows of the options panel: the window size (a press steps through the common sizes),
/// full screen and vsync. Each change is kept in the preferences and applied to the window at once.
/// </summary>
public sealed class ScreenOptions : Component
{
    public Button? sizeButton;
    public Toggle? fullscreenToggle, vsyncToggle;

    public WindowSettings settings { get; private set; } = WindowSettings.defaults;

    protected override void OnCreate()
    {
        sizeButton?.onClick.AddListener(() => Change(settings.NextSize() with { fullscreen = false }));
        fullscreenToggle?.onValueChanged.AddListener(on => Change(settings with { fullscreen = on }));
        vsyncToggle?.onValueChanged.AddListener(on => Change(settings with { vsync = on }));
    }

    protected override void OnEnable() => Show(WindowSettings.Load());

    // F11 may switch full screen while the panel is open.
    protected override void OnUpdate()
    {
        if (Screen.displayMode.fullscreen != settings.fullscreen) Show(settings with { fullscreen = Screen.displayMode.fullscreen });
    }

    void Change(WindowSettings next)
    {
        if (next == settings) return;
        next.Apply();
        Show(next);
    }

    void Show(WindowSettings s)
    {
        settings = s;
        if (sizeButton?.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.text = SizeText(s);
        fullscreenToggle?.SetIsOnWithoutNotify(s.fullscreen);
        vsyncToggle?.SetIsOnWithoutNotify(s.vsync);
    }

    public static string SizeText(WindowSettings s) =>
        s.width.ToString(CultureInfo.InvariantCulture) + " × " + s.height.ToString(CultureInfo.InvariantCulture) + "   ▶";
}

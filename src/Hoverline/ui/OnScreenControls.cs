using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>
/// Shows the race's on-screen pedals and buttons as the player chose in the options: once a touch has
/// been seen, always or never. Hidden, they still take their keys and pad buttons but neither show nor
/// catch the pointer.
/// </summary>
public sealed class OnScreenControls : Component
{
    public const string prefKey = "onScreenControls";

    public SceneObject[] controls = Array.Empty<SceneObject>();
    CanvasGroup[] groups = Array.Empty<CanvasGroup>();
    bool? shown;

    public bool isShown => shown == true;

    public static OnScreenControlsMode Load() =>
        Preferences.GetInt(prefKey, (int)OnScreenControlsMode.Auto) is int v && Enum.IsDefined((OnScreenControlsMode)v) ? (OnScreenControlsMode)v : OnScreenControlsMode.Auto;

    public static void Save(OnScreenControlsMode mode) => Preferences.SetInt(prefKey, (int)mode);

    public static bool Shows(OnScreenControlsMode mode, bool touchSeen) =>
        mode == OnScreenControlsMode.Always || (mode == OnScreenControlsMode.Auto && touchSeen);

    protected override void OnCreate()
    {
        groups = controls.Select(c => c.GetComponent<CanvasGroup>() ?? c.AddComponent<CanvasGroup>()).ToArray();
        Apply();
    }

    // The choice may change in the options over the paused race, and the first touch may come at any time.
    protected override void OnUpdate() => Apply();

    void Apply()
    {
        bool show = Shows(Load(), Input.touchSupported);
        if (shown == show) return;
        shown = show;
        foreach (var g in groups)
        {
            g.alpha = show ? 1 : 0;
            g.blocksRaycasts = show;
        }
    }
}

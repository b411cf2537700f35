using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.effects;

namespace Hoverline.ui;

/// <summary>
/// Keys that work in every scene, on one kept object: F12 writes a screenshot into the data folder
/// and names it on screen, F11 and Alt+Enter switch full screen (kept in the preferences), F1 or the
/// pad's Start held shows the controls. The object also holds the run's control bindings (those keys
/// are their defaults).
/// </summary>
public sealed class DesktopKeys : Component
{
    public const string objectName = "Desktop Keys";

    /// <summary>How long the pad's Start is held for the help (a tap pauses).</summary>
    public float holdSeconds = 0.6f;
    public ScreenNote? note;
    public HelpOverlay? help;
    /// <summary>The clock the screenshot is named by (tests set it).</summary>
#pragma warning disable RS0030 // a screenshot is named for the moment the player took it
    public Func<DateTime> utcNow = () => DateTime.UtcNow;
#pragma warning restore RS0030
    /// <summary>The run's keys and buttons, loaded from the preferences with this object.</summary>
    public ControlBindings bindings = new();

    readonly ButtonHold startHold;
    // The failed saves and preference trouble already told, so each new failure is told once.
    int failuresTold;
    WriteFailure? preferencesTold;

    public DesktopKeys() => startHold = new(() => bindings.PadHeld(ControlAction.Help));

    /// <summary>The one kept object with these keys, made by the first menu.</summary>
    public static DesktopKeys Ensure()
    {
        if (SceneObject.Find(objectName)?.GetComponent<DesktopKeys>() is { } existing) return existing;
        var o = new SceneObject(objectName);
        SceneObject.KeepAcrossScenes(o);
        var bindings = ControlBindings.Load();
        var note = o.AddComponent<ScreenNote>();
        // The player's widget size, on every canvas of every scene.
        o.AddComponent<UiScaler>();
        var track = TrackValues.Load();
        var help = o.AddComponent<HelpOverlay>(h =>
        {
            h.bindings = bindings;
            h.barColors = track.colorsSliderDistance;
            h.currentBarColors = () => HudPalette.For(AccessSettings.Load().colourSafe, track).barColours;
            h.strafeToggles = static () => AccessSettings.Load().toggleStrafe;
        });
        return o.AddComponent<DesktopKeys>(k => { k.note = note; k.help = help; k.bindings = bindings; });
    }

    protected override void OnUpdate()
    {
        if (bindings.Down(ControlAction.Screenshot)) TakeScreenshot();
        // Alt+Enter stays the full-screen switch whatever the binding.
        if (bindings.Down(ControlAction.FullScreen) || (AltHeld() && Input.GetKeyDown(KeyCode.Return) && !bindings.quiet)) ToggleFullscreen();
        bool helpHeld = startHold.Held(holdSeconds);
        if (bindings.KeyDown(ControlAction.Help) || helpHeld) help?.Toggle();
        TellFailedSaves();
    }

    /// <summary>A save that fails away from the menu (a win, a diamond, a setting) is said on screen; the menu has its own bar.</summary>
    void TellFailedSaves()
    {
        var p = SaveLoadManager.progress;
        int failed = p?.failedSaves ?? 0;
        var prefs = Preferences.saveFailure;
        bool fresh = failed > failuresTold || (prefs != null && prefs != preferencesTold);
        failuresTold = failed;
        preferencesTold = prefs;
        if (!fresh || SceneManager.activeScene?.buildIndex == SceneIndex.Menu) return;
        if (SaveLoadManager.Notice(SaveLoadManager.PendingFailure(p)) is { } line) note?.Show(line);
    }

    static bool AltHeld() => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    /// <summary>A confirm key went down this frame: the Enter of Alt+Enter is the full-screen switch, not a press.</summary>
    public static bool ConfirmKeyPressed(ControlBindings bindings) => bindings.KeyDown(ControlAction.Confirm) && !(AltHeld() && Input.GetKeyDown(KeyCode.Return));

    public void TakeScreenshot()
    {
        var folder = DataFolder.Combine(ScreenshotFile.folderName);
        string? path;
        string problem;
        try { path = ScreenshotFile.FreePath(folder, utcNow(), out problem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (path, problem) = (null, e.Message);
        }
        if (path == null)
        {
            Log.Info($"No screenshot: {problem}");
            note?.Show("No screenshot: " + problem);
            return;
        }
        var shown = ScreenshotFile.folderName + "/" + Path.GetFileName(path);
        ScreenCapture.CaptureScreenshot(path, (written, failure) => note?.Show(
            written ? "Screenshot saved: " + shown
            : failure == null ? "No screenshot: nothing is drawn here"
            : failure.diskFull ? "No screenshot: the disk is full"
            : "No screenshot: " + TextEscape.ControlChars(failure.reason)));
    }

    public static void ToggleFullscreen()
    {
        var s = WindowSettings.Load();
        (s with { fullscreen = !Screen.displayMode.fullscreen }).Apply();
    }
}

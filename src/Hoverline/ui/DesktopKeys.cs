using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.effects;

namespace Hoverline.ui;

/// <summary>
/// Keys that work in every scene, on one kept object: F12 writes a screenshot into the data folder
/// and names it on screen, F11 and Alt+Enter switch full screen (kept in the preferences), F1 or the
/// pad's Start held shows the controls.
/// </summary>
public sealed class DesktopKeys : Component
{
    public const string objectName = "Desktop Keys";

    /// <summary>How long the pad's Start is held for the help (a tap pauses).</summary>
    public float holdSeconds = 0.6f;
    public ScreenNote? note;
    public HelpOverlay? help;
    /// <summary>The clock the screenshot is named by (tests set it).</summary>
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    readonly ButtonHold startHold = new(GamepadButton.Start);

    /// <summary>The one kept object with these keys, made by the first menu.</summary>
    public static DesktopKeys Ensure()
    {
        if (SceneObject.Find(objectName)?.GetComponent<DesktopKeys>() is { } existing) return existing;
        var o = new SceneObject(objectName);
        SceneObject.KeepAcrossScenes(o);
        var note = o.AddComponent<ScreenNote>();
        var help = o.AddComponent<HelpOverlay>();
        return o.AddComponent<DesktopKeys>(k => { k.note = note; k.help = help; });
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.F12)) TakeScreenshot();
        if (Input.GetKeyDown(KeyCode.F11) || (AltHeld() && Input.GetKeyDown(KeyCode.Return))) ToggleFullscreen();
        if (Input.GetKeyDown(KeyCode.F1) || startHold.Held(holdSeconds)) help?.Toggle();
    }

    static bool AltHeld() => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    /// <summary>Enter pressed this frame to confirm: Alt+Enter is the full-screen switch, not a press.</summary>
    public static bool EnterPressed() => Input.GetKeyDown(KeyCode.Return) && !AltHeld();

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
        ScreenCapture.CaptureScreenshot(path, written => note?.Show(written ? "Screenshot saved: " + shown : "No screenshot: nothing is drawn here"));
    }

    public static void ToggleFullscreen()
    {
        var s = WindowSettings.Load();
        (s with { fullscreen = !Screen.displayMode.fullscreen }).Apply();
    }
}

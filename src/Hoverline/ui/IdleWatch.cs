using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services.Ads;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The menu's idle watch: after <see cref="after"/> seconds of real time without any input it plans
/// the shown level's route if that is still to do and starts a demo race of the level. A question
/// put to the player (the rating prompt, a purchase to confirm, the options window), the controls
/// help being read or an ad on screen holds it back; an open upgrade panel does not, it is where the
/// route is planned anyway.
/// </summary>
public sealed class IdleWatch : Component
{
    /// <summary>How long the menu waits without input before the demo race.</summary>
    public const float idleSeconds = 45f;

    public float after = idleSeconds;
    public MenuRefs? menu;
    public Engine.Core.SceneObject? optionsWindow;
    /// <summary>The controls help (on its kept object, shown over every scene).</summary>
    public HelpOverlay? help;
    /// <summary>Loads the demo race of the shown level (its route is ready).</summary>
    public Action? startDemo;

    double quietSince = double.NaN;
    bool planning, started;

    /// <summary>Seconds of real time since the last input (or since the watch was held back).</summary>
    public float idleFor => double.IsNaN(quietSince) ? 0 : (float)(Time.realtimeSinceStartup - quietSince);

    /// <summary>True once the demo race is on its way.</summary>
    public bool hasStarted => started;

    protected override void OnUpdate()
    {
        if (started || menu == null) return;
        // Real time, not frame time: a long frame counts in full, a paused clock does not stop it.
        if (double.IsNaN(quietSince) || Input.activity || WaitsOnPlayer())
        {
            Reset();
            return;
        }
        float idle = idleFor;
        if (idle < after) return;
        // An ad is looked for only when the demo is due: no per-frame search through the scene.
        if (SceneObject.FindComponent<SponsorCard>() != null)
        {
            Reset();
            return;
        }
        if (!PlanetChanger.isPathReady)
        {
            var preview = menu.planetChanger.Preview;
            if (!planning)
            {
                planning = true;
                Log.Info("Planning the route of level " + menu.planetChanger.shownLevel + " for a demo race");
                if (menu.clickDetector.on) menu.clickDetector.Tap();
                else if (preview is not { isRunning: true }) menu.planetChanger.PrepPath();
            }
            else if (preview is { isRunning: false, isPathReady: false })
            {
                // No route to race: the menu stays, and tries again after another idle spell.
                Log.Info("No demo race: level " + menu.planetChanger.shownLevel + " has no route");
                Reset();
            }
            return;
        }
        started = true;
        Log.Info(FormattableString.Invariant($"Demo race of level {menu.planetChanger.shownLevel} after {idle:F0} s without input"));
        // From here the input belongs to the demo, which hands it back: a press while the race loads
        // opens nothing in the menu behind it and ends the demo as soon as it is there.
        Input.muted = true;
        startDemo?.Invoke();
    }

    void Reset()
    {
        quietSince = Time.realtimeSinceStartup;
        planning = false;
    }

    bool WaitsOnPlayer()
    {
        var ui = menu!.ui;
        return menu.mainMenu.isLoading || ui.ratePrompt.activeInHierarchy || ui.confirmationContainer.activeInHierarchy
            || (optionsWindow != null && optionsWindow.activeInHierarchy) || help is { isShown: true };
    }
}

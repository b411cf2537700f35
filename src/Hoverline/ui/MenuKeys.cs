using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The menu from the keyboard, through the bindings: Left and Right step levels, Enter taps the
/// planet and then plays (or confirms the open dialog), Escape backs out of the topmost dialog; 1 to
/// 5 rate (fixed).
/// </summary>
public sealed class MenuKeys : Component
{
    public PlanetChanger? planetChanger;
    /// <summary>Left and Right act as the arrows beside the planet (with their word on a locked level).</summary>
    public LevelArrows? arrows;
    public ClickDetector? planetTap;
    public BikeUpgrades? upgrades;
    public MainMenu? mainMenu;
    public SceneObject? upgradePanel;
    public SceneObject? ratePrompt, rateQuestion;
    public OpenRatePage? openRatePage;
    /// <summary>The rating prompt's stars, 1 to 5: the number keys choose one.</summary>
    public Starlight[] stars = Array.Empty<Starlight>();
    public Options? options;
    bool tapBeforeOptions;

    // The panel outlives the menu scene, so the menu lets go of it when it goes.
    protected override void OnStart()
    {
        if (options != null) options.shown += OnOptionsShown;
    }

    protected override void OnDestroy()
    {
        if (options != null) options.shown -= OnOptionsShown;
    }

    /// <summary>No drag or tap reaches the planet through the open panel; closing gives back what was on.</summary>
    void OnOptionsShown(bool open)
    {
        if (planetTap == null) return;
        if (open)
        {
            tapBeforeOptions = planetTap.on;
            planetTap.Switch(false);
        }
        else if (tapBeforeOptions) planetTap.Switch(true);
    }
    public ControlBindings bindings = new();

    protected override void OnUpdate()
    {
        if (bindings.capturing) return;
        bool enter = DesktopKeys.ConfirmKeyPressed(bindings);
        bool escape = bindings.KeyDown(ControlAction.Back);
        bool left = bindings.KeyDown(ControlAction.PreviousLevel), right = bindings.KeyDown(ControlAction.NextLevel);
        int star = 0;
        for (int k = 0; k < 5; k++) if (Input.GetKeyDown(KeyCode.Alpha1 + k)) star = k + 1;
        if (!(enter || escape || left || right || star > 0)) return;
        if (mainMenu != null && mainMenu.isLoading) return;

        if (options is { isShown: true })
        {
            if (escape) options.Close();
            return;
        }
        if (IsOpen(ratePrompt))
        {
            if (escape) CloseRatePrompt();
            else if (enter && IsOpen(rateQuestion)) openRatePage?.OnYesRate();
            else if (star > 0 && star <= stars.Length && !IsOpen(rateQuestion)) stars[star - 1].Choose();
            return;
        }
        if (upgrades != null && upgrades.isConfirming)
        {
            if (escape) upgrades.CloseConfirmation();
            else if (enter) upgrades.ConfirmFromKeys();
            return;
        }
        if (IsOpen(upgradePanel))
        {
            if (escape) CloseUpgrades();
            else if (enter) mainMenu?.PlayGame();
            return;
        }
        if (planetTap != null && !planetTap.on) return;
        if (enter) planetTap?.Tap();
        else if (left)
        {
            if (arrows != null) arrows.Previous();
            else planetChanger?.StepPrevious();
        }
        else if (right)
        {
            if (arrows != null) arrows.Next();
            else planetChanger?.StepNext();
        }
    }

    static bool IsOpen(SceneObject? o) => o is { activeInHierarchy: true };

    /// <summary>Back from the upgrade panel to the level selection.</summary>
    public void CloseUpgrades()
    {
        upgradePanel?.SetActive(false);
        planetTap?.Switch(true);
    }

    public void CloseRatePrompt()
    {
        rateQuestion?.SetActive(false);
        ratePrompt?.SetActive(false);
        planetTap?.Switch(true);
    }
}

using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The menu from the keyboard: Left and Right step levels, Enter taps the planet and then plays
/// (or confirms the open dialog), Escape backs out of the topmost dialog.
/// </summary>
public sealed class MenuKeys : Component
{
    public PlanetChanger? planetChanger;
    public ClickDetector? planetTap;
    public BikeUpgrades? upgrades;
    public MainMenu? mainMenu;
    public SceneObject? upgradePanel;
    public SceneObject? ratePrompt, rateQuestion;
    public OpenRatePage? openRatePage;
    /// <summary>The options window (the first child of the options panel).</summary>
    public SceneObject? optionsWindow;

    protected override void OnUpdate()
    {
        bool enter = Input.GetKeyDown(KeyCode.Return);
        bool escape = Input.GetKeyDown(KeyCode.Escape);
        bool left = Input.GetKeyDown(KeyCode.LeftArrow), right = Input.GetKeyDown(KeyCode.RightArrow);
        if (!(enter || escape || left || right)) return;
        if (mainMenu != null && mainMenu.isLoading) return;

        if (IsOpen(optionsWindow))
        {
            if (escape) optionsWindow!.SetActive(false);
            return;
        }
        if (IsOpen(ratePrompt))
        {
            if (escape) CloseRatePrompt();
            else if (enter && IsOpen(rateQuestion)) openRatePage?.OnYesRate();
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
        else if (left) planetChanger?.StepPrevious();
        else if (right) planetChanger?.StepNext();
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

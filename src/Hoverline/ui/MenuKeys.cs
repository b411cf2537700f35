using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The menu's panels for the keys and the pad: the main menu centres on the planet (left and right
/// step levels, confirm taps it) with its buttons above and below; the upgrades, the purchase
/// dialogs, the rating prompt each take the focus while open, and back closes them. 1 to 5 rate
/// (fixed keys).
/// </summary>
public sealed class MenuKeys : Component
{
    public ClickDetector? planetTap;
    public SceneObject? upgradePanel;
    public SceneObject? ratePrompt, rateQuestion;
    /// <summary>The rating prompt's stars, 1 to 5: the number keys choose one.</summary>
    public Starlight[] stars = Array.Empty<Starlight>();
    public Options? options;
    public ControlBindings bindings = new();
    bool tapBeforeOptions;

    /// <summary>Makes the focus groups of the menu's panels.</summary>
    public static void AddFocusGroups(MenuRefs r)
    {
        var ui = r.ui;
        Func<bool> loading = () => r.mainMenu.isLoading;
        // The planet is the centre; up from it lands on the options, down on the newest-level button
        // (and never on the quit button).
        ui.mainMenuPanel.AddComponent<FocusGroup>(g =>
        {
            g.allowNone = true;
            g.blocked = loading;
            g.onSideStep = dx => { if (dx < 0) r.arrows.Previous(); else r.arrows.Next(); };
            g.onConfirmNone = () => r.clickDetector.Tap();
        }).Add(ui.optionsButton, ui.adButton, ui.quitButton, ui.fastForwardButton);

        var upgrades = ui.upgradePanel.AddComponent<FocusGroup>(g =>
        {
            g.blocked = loading;
            g.onBack = r.keys.CloseUpgrades;
        }).Add(ui.playButton, ui.upgradeBackButton);
        foreach (var cat in MenuLayout.Categories) upgrades.Add(ui.rows[cat].minus, ui.rows[cat].plus);

        // The step each dialog offers comes first: buy, use the diamonds, or close when funds are short.
        ui.confirmationContainer.AddComponent<FocusGroup>(g => g.onBack = r.upgrades.CloseConfirmation)
            .Add(ui.confirmButton, ui.useDiamondsYes, ui.notEnoughClose, ui.cancelButton, ui.useDiamondsNo, ui.notEnoughAd);

        ui.ratePrompt.AddComponent<FocusGroup>(g => g.onBack = r.keys.CloseRatePrompt)
            .Add(ui.rateYes, ui.rateNo).Add(r.stars).Add(ui.rateClose);
    }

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

    protected override void OnUpdate()
    {
        if (bindings.capturing || !IsOpen(ratePrompt) || IsOpen(rateQuestion) || options is { isShown: true }) return;
        for (int k = 0; k < 5 && k < stars.Length; k++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + k))
            {
                stars[k].Choose();
                return;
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

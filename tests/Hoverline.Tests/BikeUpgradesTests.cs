/*
 * Works the menu's upgrade panel through its buttons and checks both the widgets and the record
 * that was saved. Open starts a menu over a given Progress and opens the panel; the tests then
 * press plus, minus and the confirmation's buttons and compare with MenuFixture.Saved(). In the
 * record a lvl field counts the steps bought and a sel field holds the level chosen. Level 1 needs
 * no purchase, so the highest level that can be chosen is the steps bought plus one.
 */
using Hoverline.Engine.Core;
using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>The menu's upgrade panel opened over a record, for the upgrade tests.</summary>
public abstract class BikeUpgradesRig
{
    /// <summary>
    /// The frame after the tap lets the menu handle it before a test reads the panel. The caller
    /// disposes the fixture.
    /// </summary>
    private protected static MenuFixture Open(Progress p)
    {
        var f = new MenuFixture(p);
        f.menu.clickDetector.Tap();
        f.input.Frame();
        return f;
    }

    /// <summary>
    /// What pressing Buy leads to: paid in coins alone, a further question about diamonds, or no
    /// sale. It is public because a public test method takes it as a parameter.
    /// </summary>
    public enum Outcome { Bought, UseDiamonds, NotEnough }
}

public sealed class BikeUpgradesTests : BikeUpgradesRig
{
    [Fact]
    public void A_new_player_starts_at_level_1_with_minus_off_and_plus_offering_the_first_step()
    {
        using var f = Open(new Progress());
        var ui = f.menu.ui;
        var speed = ui.rows["Speed"];
        Assert.Equal(1f, speed.slider.value);
        Assert.False(speed.minus.interactable);
        Assert.True(speed.plus.interactable);
        // 21 levels need 20 prices, as level 1 is free. The steps already bought index the array,
        // so the first purchase costs entry 0.
        Assert.Equal(21, f.menu.upgrades.maxUpgradeLevel);
        Assert.Equal(new[] { 1000, 2000, 4000, 8000, 16000, 32000, 46000, 60000, 74000, 88000, 102000, 116000, 130000, 144000, 158000, 172000, 186000, 200000, 300000, 400000 },
            f.menu.upgrades.levelToPrice);

        speed.plus.Press();
        Assert.True(ui.confirmationContainer.activeSelfFlag);
        // The price as its plain number, no thousands separator.
        Assert.Equal("1000", ui.priceTag.text);
        // Only the dialog of the pressed category may be showing.
        foreach (var (cat, dialog) in ui.confirmDialogs) Assert.Equal(cat == "Speed", dialog.activeSelfFlag);
        Assert.Equal("Speed", f.menu.upgrades.currentCategory);
    }

    [Fact]
    public void Bought_levels_are_chosen_with_plus_and_minus_and_every_move_is_saved()
    {
        // Three steps bought open levels up to 4. From level 2, two presses of plus reach it
        // without any question about buying.
        using var f = Open(new Progress { lvlHandling = 3, selHandling = 2 });
        var ui = f.menu.ui;
        var row = ui.rows["Handling"];
        Assert.Equal(2f, row.slider.value);
        row.plus.Press();
        row.plus.Press();
        Assert.False(ui.confirmationContainer.activeSelfFlag);
        Assert.Equal(4, MenuFixture.Saved().selHandling);
        Assert.Equal("4", row.value.text);
        // The next press would be a purchase.
        row.plus.Press();
        Assert.True(ui.confirmationContainer.activeSelfFlag);
        ui.cancelButton.Press();
        // Three presses go from 4 down to 1; the other two must do nothing, because minus is off
        // at level 1.
        for (int i = 0; i < 5; i++) row.minus.Press();
        Assert.Equal(1f, row.slider.value);
        Assert.False(row.minus.interactable);
        Assert.Equal(1, MenuFixture.Saved().selHandling);
        // The slider shows the level; dragging it cannot pick an unbought one.
        Assert.False(row.slider.interactable);
    }

    [Fact]
    public void At_the_top_level_plus_is_off_so_no_price_past_the_last_is_asked()
    {
        // The purse is far larger than any price, so plus can be off only because the top level is
        // reached.
        using var f = Open(new Progress { lvlLaser = 20, selLaser = 21, currentCoins = 10_000_000 });
        var row = f.menu.ui.rows["Laser"];
        Assert.Equal(21f, row.slider.value);
        Assert.False(row.plus.interactable);
        Assert.True(row.minus.interactable);
        // A press on the disabled button must be ignored: with 20 steps bought, the next price
        // would lie past the end of the array.
        row.plus.Press();
        Assert.False(f.menu.ui.confirmationContainer.activeSelfFlag);
        Assert.Equal(20, MenuFixture.Saved().lvlLaser);
    }
}

/// <summary>A purchase pays with coins, then diamonds, or says what is missing.</summary>
[LongRunning(25)]
public sealed class UpgradePurchaseTests : BikeUpgradesRig
{
    /// <summary>
    /// A diamond stands in for up to 1000 coins, and no change is given: 500 coins against a price
    /// of 1000 take one diamond and leave 0 coins. The number column is the diamonds asked for
    /// under UseDiamonds and the coins missing under NotEnough; Bought does not use it.
    /// </summary>
    [Theory]
    [InlineData(1500, 0, 0, Outcome.Bought, 0, 500, 0)]
    [InlineData(500, 2, 0, Outcome.UseDiamonds, 1, 0, 1)]
    [InlineData(0, 2, 1, Outcome.UseDiamonds, 2, 0, 0)]     // the 2000-coin step takes exactly 2 diamonds
    [InlineData(500, 0, 0, Outcome.NotEnough, 500, 500, 0)]
    [InlineData(1000, 3, 2, Outcome.UseDiamonds, 3, 0, 0)]  // exactly enough for the 4000-coin step
    [InlineData(1000, 2, 2, Outcome.NotEnough, 1000, 1000, 2)]   // 3000 of 4000 with the diamonds
    [InlineData(999, 0, 0, Outcome.NotEnough, 1, 999, 0)]
    public void A_purchase_pays_with_coins_then_diamonds_or_says_what_is_missing(int coins, int diamonds, int bought, Outcome outcome, int number, int coinsAfter, int diamondsAfter)
    {
        // With nothing bought the selection stays 0, as in a new record; otherwise the highest
        // bought level is selected, so that a single plus press asks for the next purchase.
        var p = new Progress { currentCoins = coins, currentDiamonds = diamonds, lvlSpeed = bought, selSpeed = bought == 0 ? 0 : bought + 1 };
        using var f = Open(p);
        var ui = f.menu.ui;
        ui.rows["Speed"].plus.Press();
        Assert.True(ui.confirmationContainer.activeSelfFlag);
        // Lets the focus settle on a button before it is read.
        f.input.Frame();
        var focus = ui.confirmationContainer.GetComponent<Hoverline.Engine.UI.FocusGroup>()!;
        // Buy is offered only when the purse can pay, with diamonds making up for coins.
        Assert.Equal(outcome != Outcome.NotEnough, ui.confirmButton.interactable);
        Assert.Equal(outcome == Outcome.NotEnough, ui.missingText.gameObject.activeSelfFlag);
        Assert.Equal(outcome == Outcome.NotEnough ? ui.cancelButton.gameObject : ui.confirmButton.gameObject, focus.focused);
        ui.confirmButton.Press();
        switch (outcome)
        {
            case Outcome.Bought:
                Assert.False(ui.confirmationContainer.activeSelfFlag);
                break;
            case Outcome.UseDiamonds:
                Assert.True(ui.useDiamondsDialog.activeSelfFlag);
                // The diamond question takes the place of Buy, and the purchase goes through only
                // on its own yes.
                Assert.False(ui.confirmButton.gameObject.activeSelfFlag);
                Assert.Equal(number.ToString(), ui.useDiamondsText.text);
                ui.useDiamondsYes.Press();
                Assert.False(ui.confirmationContainer.activeSelfFlag);
                break;
            case Outcome.NotEnough:
                // The greyed-out Buy takes no press; the line names the coins still missing.
                Assert.True(ui.confirmationContainer.activeSelfFlag);
                Assert.False(ui.notEnoughDialog.activeSelfFlag);
                // The 999-coin case is one short of 1000 and checks the singular wording.
                Assert.Equal(number == 1 ? "Missing 1 coin" : $"Missing {number} coins", ui.missingText.text);
                ui.cancelButton.Press();
                Assert.False(ui.confirmationContainer.activeSelfFlag);
                break;
        }
        var saved = MenuFixture.Saved();
        bool bought1 = outcome != Outcome.NotEnough;
        // A sale adds exactly one step; a refusal must leave steps, coins and diamonds as they
        // were.
        Assert.Equal(bought + (bought1 ? 1 : 0), saved.lvlSpeed);
        Assert.Equal(coinsAfter, saved.currentCoins);
        Assert.Equal(diamondsAfter, saved.currentDiamonds);
        if (bought1)
        {
            // The new level is selected at once: with 2 steps bought before, lvlSpeed becomes 3
            // and the selection 4.
            Assert.Equal(bought + 2, saved.selSpeed);
            Assert.Equal(bought + 2f, ui.rows["Speed"].slider.value);
            Assert.Equal(coinsAfter.ToString(), ui.coinText.text);
            Assert.Equal(diamondsAfter.ToString(), ui.diamondText.text);
        }
    }
}

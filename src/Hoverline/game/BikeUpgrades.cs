/*
 * Sells bike upgrade steps and keeps the level chosen for each category. OnStart prepares prices
 * and sliders from the saved progress. A plus press then either moves the slider through levels
 * already bought or opens the purchase dialog, whose Buy button leads to OnPurchaseConfirmClicked
 * and, when diamonds are needed, on to OnYesUseDiamondsClicked. Both routes end in
 * LevelUpTransactionWithIngameCurrency, which pays, raises the bought level and moves the slider
 * through ChangeSliderValue, where the save happens. The dialog steps share currentCategory and
 * numDiamondsToUse, so they rely on running in that order.
 */
using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;


namespace Hoverline.game;

/// <summary>
/// The upgrade panel: five categories in which the player buys steps with coins (diamonds make up
/// a shortfall) and picks which bought level the bike uses next race. Every change is saved at once.
/// </summary>
public sealed class BikeUpgrades : Component
{
    /// <summary>
    /// The switches in Bought, SetBought, Selected and SetSelected match these exact names, so a
    /// new category needs a case in all four as well as its own CategoryWidgets entry.
    /// </summary>
    public static readonly string[] Categories = { "Speed", "Handling", "Power", "Build", "Laser" };

    /// <summary>Coins one diamond is worth.</summary>
    public const int CoinsPerDiamond = 1000;

    /// <summary>The widgets of one category.</summary>
    public sealed class CategoryWidgets
    {
        /// <summary>
        /// Must equal a name those switches know: OnStart passes it to Selected, which throws on an
        /// unknown one.
        /// </summary>
        public string name = "";
        public Slider slider = null!;
        public Button plus = null!, minus = null!;
        public Image plusImage = null!, minusImage = null!;
        public SceneObject confirmDialog = null!;
    }

    /// <summary>
    /// The starting value fits 20 prices: level 1 is free and each price buys one level more.
    /// OnStart replaces it with the Speed slider's maximum, which then holds for every category.
    /// </summary>
    public int maxUpgradeLevel = 21;
    /// <summary>
    /// Indexed by the steps already bought: entry 0 pays for going from level 1 to 2, entry 19 from
    /// 20 to 21.
    /// </summary>
    public int[] levelToPrice = new int[20];
    /// <summary>
    /// Set by OnButtonPlus and read by the purchase handlers, which throw through Bought if it
    /// holds a name that is not a category.
    /// </summary>
    public string currentCategory = "";
    /// <summary>
    /// Worked out in OnPurchaseConfirmClicked and spent by the transaction after the player agrees,
    /// so it belongs to the step being offered at that moment.
    /// </summary>
    public int numDiamondsToUse;
    public int numMissingDiamonds;

    public CategoryWidgets[] categories = Array.Empty<CategoryWidgets>();
    public SceneObject? confirmationContainer;
    public Text? priceTag;
    public SceneObject? confirmButton;
    public SceneObject? useDiamondsDialog;
    public Text? useDiamondsText;
    public SceneObject? notEnoughDialog;
    public Text? notEnoughText;
    /// <summary>The line that names the shortfall while the offered step cannot be paid.</summary>
    public Text? missingText;
    public Text? coinsText, diamondsText;
    /// <summary>Further balance texts that follow the coins and diamonds (the menu's top bar).</summary>
    public Text? menuCoinsText, menuDiamondsText;
    /// <summary>Shows the selected level beside each slider.</summary>
    public Dictionary<string, Text> valueTexts = new();

    /// <summary>
    /// Loads the save on first use and leaves it in SaveLoadManager, so changes made here go to the
    /// shared instance.
    /// </summary>
    static Progress progress => SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();

    protected override void OnStart()
    {
        // Doubles in place, before any price is read: an entry of 500 is shown and charged as
        // 1000.
        for (int i = 0; i < levelToPrice.Length; i++) levelToPrice[i] *= 2;
        UpdateCurrencyTexts();
        var speed = Widgets("Speed");
        if (speed != null) maxUpgradeLevel = (int)speed.slider.maxValue;
        // A saved selection of 0 is shown as level 1, the lowest level the panel offers.
        foreach (var c in categories) c.slider.value = Math.Max(Selected(c.name), 1);
        UpdateButtonAvailability();
    }

    /// <summary>
    /// Steps up within bought levels, or offers the next step for sale. With n steps bought the
    /// highest usable level is n + 1: for n = 3, a slider at 3 moves to 4 at once, while at 4 the
    /// dialog opens with levelToPrice[3].
    /// </summary>
    public void OnButtonPlus(string category)
    {
        var w = Widgets(category);
        if (w == null) return;
        int v = (int)w.slider.value, n = Bought(category);
        if (v - 1 < n)
        {
            ChangeSliderValue(category, true);
            return;
        }
        if (priceTag != null) priceTag.text = levelToPrice[n].ToString(CultureInfo.InvariantCulture);
        // The categories' dialogs sit in one shared confirmation, so the one left from an earlier
        // offer must go before this one shows.
        foreach (var c in categories) c.confirmDialog.SetActive(false);
        w.confirmDialog.SetActive(true);
        currentCategory = category;
        // OnPurchaseConfirmClicked hides this button when it moves on to a follow-up dialog, so
        // each new offer has to bring it back.
        confirmButton?.SetActive(true);
        // Buy only what can be paid: short of it, Buy is greyed out (and takes no focus) and the line says what is missing.
        var p = progress;
        long missing = MissingCoins(levelToPrice[n], p.currentCoins, p.currentDiamonds);
        if (confirmButton?.GetComponent<Button>() is { } buy) buy.interactable = missing == 0;
        if (missingText != null)
        {
            missingText.text = missing > 0 ? MissingText(missing) : "";
            missingText.gameObject.SetActive(missing > 0);
        }
        useDiamondsDialog?.SetActive(false);
        notEnoughDialog?.SetActive(false);
        confirmationContainer?.SetActive(true);
    }

    public void OnButtonMinus(string category) => ChangeSliderValue(category, false);

    /// <summary>
    /// Pays from coins alone if they suffice, otherwise asks before using diamonds. The balance is
    /// read again here rather than taken from the time the dialog opened.
    /// </summary>
    public void OnPurchaseConfirmClicked()
    {
        var p = progress;
        int price = levelToPrice[Bought(currentCategory)];
        int coins = p.currentCoins, diamonds = p.currentDiamonds;
        if (coins >= price)
        {
            LevelUpTransactionWithIngameCurrency(currentCategory, false);
        }
        else if (coins + (long)CoinsPerDiamond * diamonds >= price)
        {
            // Only the shortfall is converted, rounded up to whole diamonds: a price of 5000 with
            // 3600 coins lacks 1400, which takes 2 diamonds.
            numDiamondsToUse = CoinsToDiamonds(price - coins);
            if (useDiamondsText != null) useDiamondsText.text = numDiamondsToUse.ToString(CultureInfo.InvariantCulture);
            confirmButton?.SetActive(false);
            useDiamondsDialog?.SetActive(true);
        }
        else
        {
            // Diamonds are already counted in here, so numMissingDiamonds is how many more are
            // needed: 400 missing coins make 1.
            long missing = MissingCoins(price, coins, diamonds);
            numMissingDiamonds = CoinsToDiamonds(missing);
            if (notEnoughText != null) notEnoughText.text = MissingText(missing);
            confirmButton?.SetActive(false);
            notEnoughDialog?.SetActive(true);
        }
    }

    public void OnYesUseDiamondsClicked() => LevelUpTransactionWithIngameCurrency(currentCategory, true);

    /// <summary>Closes the purchase dialogs without buying.</summary>
    public void CloseConfirmation()
    {
        useDiamondsDialog?.SetActive(false);
        notEnoughDialog?.SetActive(false);
        confirmationContainer?.SetActive(false);
    }

    /// <summary>Coins still missing for a price once the diamonds are counted in (0 when it can be paid).</summary>
    public static long MissingCoins(int price, int coins, int diamonds) => Math.Max(0, price - coins - (long)CoinsPerDiamond * diamonds);

    /// <summary>"Missing 400 coins", "Missing 1 coin".</summary>
    public static string MissingText(long coins) => "Missing " + coins.ToString(CultureInfo.InvariantCulture) + (coins == 1 ? " coin" : " coins");

    /// <summary>
    /// Rounds up by integer division: 1 and 1000 coins give 1, 1001 gives 2, and 0 stays 0.
    /// </summary>
    public static int CoinsToDiamonds(long coins) => (int)((coins + CoinsPerDiamond - 1) / CoinsPerDiamond);

    public void UpdateButtonAvailability()
    {
        // Both buttons are switched on first, so one disabled at an end of the range comes back
        // once the slider has left it.
        foreach (var c in categories)
        {
            SetAvailable(c.plus, c.plusImage, true);
            SetAvailable(c.minus, c.minusImage, true);
            int v = (int)c.slider.value;
            if (valueTexts.TryGetValue(c.name, out var t)) t.text = v.ToString(CultureInfo.InvariantCulture);
            if (v == maxUpgradeLevel) SetAvailable(c.plus, c.plusImage, false);
            else if (v == 1) SetAvailable(c.minus, c.minusImage, false);
        }
    }

    // A disabled image stays as a faint outline of its icon, so the row keeps its shape.
    static void SetAvailable(Button b, Image img, bool on)
    {
        b.interactable = on;
        img.color = img.color with { a = on ? 1f : 0.25f };
    }

    /// <summary>
    /// Moves the level by one and saves. The stored selection is read back from the slider, so the
    /// save agrees with what is shown.
    /// </summary>
    public void ChangeSliderValue(string category, bool up)
    {
        var w = Widgets(category);
        if (w == null) return;
        w.slider.value += up ? 1 : -1;
        UpdateButtonAvailability();
        SetSelected(category, (int)w.slider.value);
        SaveLoadManager.SaveProgress(progress);
    }

    /// <summary>
    /// Completes a purchase. With useDiamonds set, numDiamondsToUse must already hold the amount
    /// for this category's next step.
    /// </summary>
    public void LevelUpTransactionWithIngameCurrency(string category, bool useDiamonds)
    {
        var p = progress;
        // Read before SetBought, because raising the bought level would make the index point at
        // the following, dearer or cheaper, step.
        int price = levelToPrice[Bought(category)];
        p.TakeCoins(price);
        if (useDiamonds) p.TakeDiamonds(numDiamondsToUse);
        UpdateCurrencyTexts();
        SetBought(category, Bought(category) + 1);
        // Selects the new level and writes the save, so it has to follow the payment and SetBought
        // for one save to hold all three.
        ChangeSliderValue(category, true);
        confirmationContainer?.SetActive(false);
    }

    public void UpdateCurrencyTexts()
    {
        if (coinsText != null) coinsText.text = progress.currentCoins.ToString(CultureInfo.InvariantCulture);
        if (diamondsText != null) diamondsText.text = progress.currentDiamonds.ToString(CultureInfo.InvariantCulture);
        if (menuCoinsText != null) menuCoinsText.text = progress.currentCoins.ToString(CultureInfo.InvariantCulture);
        if (menuDiamondsText != null) menuDiamondsText.text = progress.currentDiamonds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>True while a purchase dialog is open.</summary>
    public bool isConfirming => confirmationContainer is { activeSelfFlag: true };

    /// <summary>
    /// Returns null for a category without widgets, which callers take as nothing to do.
    /// </summary>
    CategoryWidgets? Widgets(string category)
    {
        foreach (var c in categories) if (c.name == category) return c;
        return null;
    }

    /// <summary>
    /// Counts purchased steps from 0, whereas Selected holds a slider level from 1; the two differ
    /// by one at the top bought level.
    /// </summary>
    static int Bought(string category) => category switch
    {
        "Speed" => progress.lvlSpeed,
        "Handling" => progress.lvlHandling,
        "Power" => progress.lvlPower,
        "Build" => progress.lvlBuild,
        "Laser" => progress.lvlLaser,
        _ => throw new ArgumentException($"unknown upgrade category '{category}'", nameof(category)),
    };

    static void SetBought(string category, int v)
    {
        var p = progress;
        switch (category)
        {
            case "Speed": p.lvlSpeed = v; break;
            case "Handling": p.lvlHandling = v; break;
            case "Power": p.lvlPower = v; break;
            case "Build": p.lvlBuild = v; break;
            case "Laser": p.lvlLaser = v; break;
            default: throw new ArgumentException($"unknown upgrade category '{category}'", nameof(category));
        }
    }

    static int Selected(string category) => category switch
    {
        "Speed" => progress.selSpeed,
        "Handling" => progress.selHandling,
        "Power" => progress.selPower,
        "Build" => progress.selBuild,
        "Laser" => progress.selLaser,
        _ => throw new ArgumentException($"unknown upgrade category '{category}'", nameof(category)),
    };

    static void SetSelected(string category, int v)
    {
        var p = progress;
        switch (category)
        {
            case "Speed": p.selSpeed = v; break;
            case "Handling": p.selHandling = v; break;
            case "Power": p.selPower = v; break;
            case "Build": p.selBuild = v; break;
            case "Laser": p.selLaser = v; break;
            default: throw new ArgumentException($"unknown upgrade category '{category}'", nameof(category));
        }
    }
}

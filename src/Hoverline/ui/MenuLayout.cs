/*
 * Builds the menu's widget tree in code and keeps references to the parts that are read, wired or
 * changed later. Build creates an instance and runs five builders, each making a canvas of its own
 * and filling fields; the upgrade panel is built within the main canvas. The options builders hand
 * one focus group along, so the order of their calls is also the order the keys step through. The
 * references are null until Build has run, so users such as MenuKeys.AddFocusGroups need the
 * finished instance. Positions are worked out by hand against neighbouring widgets, so a changed
 * size usually shifts several offsets.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.art.textures;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The widgets of the menu scene, laid out for 1280×720 reference pixels: the top bar with the
/// balances, the level card, the upgrade panel, the purchase and rating dialogs, the fade, the
/// options panel and the loading screen. Components are added and wired by the scene builder.
/// </summary>
public sealed class MenuLayout
{
    /// <summary>
    /// These strings are keys as well as labels: they index rows, confirmDialogs and the category
    /// sprites, and appear on screen as written. A new entry needs a sprite under the same key. It
    /// also needs room: a sixth upgrade row would span 510 to 578 below the panel's top, while PLAY
    /// starts at 512. MenuKeys adds the minus and plus buttons to the focus group in this order.
    /// </summary>
    public static readonly string[] Categories = { "Speed", "Handling", "Power", "Build", "Laser" };

    // Main canvas
    public Canvas menuCanvas = null!;
    public SceneObject mainMenuPanel = null!;
    public Text coinText = null!, diamondText = null!;
    /// <summary>One line under the top bar on its own bar, shown when progress cannot be saved.</summary>
    public Text saveNotice = null!;
    /// <summary>
    /// The parent of saveNotice, and the object that is switched: it starts inactive, so setting
    /// the text alone shows nothing.
    /// </summary>
    public SceneObject saveNoticeBar = null!;
    public Button adButton = null!, optionsButton = null!, quitButton = null!;
    public Image levelCardAccent = null!;
    /// <summary>The level card, for widgets other builders add to it.</summary>
    public Transform levelCard = null!;
    public Text levelText = null!, terrainText = null!, rewardText = null!, distanceText = null!, timeText = null!;
    /// <summary>
    /// Index 0 is Forest, 1 Desert, 2 Winter, set by the name list in BuildMenuCanvas.
    /// </summary>
    public SceneObject[] planetNames = new SceneObject[3];
    public Button fastForwardButton = null!, previousButton = null!, nextButton = null!;
    public Text hintText = null!;
    public Text versionText = null!;
    /// <summary>The arrows and the hint: shown while the level can be changed.</summary>
    public SceneObject levelNavigation = null!;
    public Image routeMap = null!;
    public Text routeHint = null!;

    // Upgrade panel
    public SceneObject upgradePanel = null!;
    public Button playButton = null!, upgradeBackButton = null!;
    public Text upgradeCoinText = null!, upgradeDiamondText = null!;
    /// <summary>
    /// Keyed by the entries of Categories and filled in BuildUpgradePanel. The plus and minus
    /// images are the icons inside the buttons, kept apart from the buttons so an icon can be
    /// changed without touching its background.
    /// </summary>
    public readonly Dictionary<string, (Slider slider, Button plus, Image plusImage, Button minus, Image minusImage, Text value)> rows = new();

    // Dialogs
    public Canvas dialogCanvas = null!;
    public SceneObject confirmationContainer = null!;
    /// <summary>
    /// Holds just the icon and question for each category; the price, the buttons and the two
    /// fallback dialogs are shared by all of them.
    /// </summary>
    public readonly Dictionary<string, SceneObject> confirmDialogs = new();
    public Text priceTag = null!;
    public Button confirmButton = null!, cancelButton = null!;
    public SceneObject useDiamondsDialog = null!, notEnoughDialog = null!;
    public Text useDiamondsText = null!, notEnoughText = null!;
    /// <summary>What the player is short of for the step offered ("Missing 400 coins"); hidden while it can be paid.</summary>
    public Text missingText = null!;
    public Button useDiamondsYes = null!, useDiamondsNo = null!, notEnoughAd = null!, notEnoughClose = null!;
    public SceneObject ratePrompt = null!, rateStarsRow = null!, rateQuestion = null!;
    /// <summary>
    /// Index i stands for a rating of i + 1.
    /// </summary>
    public Image[] stars = new Image[5];
    public Button rateYes = null!, rateNo = null!, rateClose = null!;

    // Fade, options, loading screen
    public SceneObject fadeObject = null!;
    public Image fadeImage = null!;
    public SceneObject optionsRoot = null!;
    public Button optionsClose = null!;
    public Slider musicSlider = null!, soundSlider = null!;
    public Toggle lockTrackToggle = null!;
    /// <summary>The options window and its rows under the race-only music switch, which close up while it is hidden.</summary>
    public RectTransform optionsBox = null!, optionsRowsBelowLockTrack = null!;
    /// <summary>The options window's controls for the keys and pad, top to bottom; back closes the window.</summary>
    public FocusGroup optionsFocus = null!;
    /// <summary>Opens the controls window over the options.</summary>
    public Button controlsButton = null!;
    public ControlsPanel controls = null!;
    /// <summary>Opens the accessibility window over the options.</summary>
    public Button accessButton = null!;
    public AccessPanel access = null!;
    public SceneObject canvasLoad = null!;
    public SceneObject loadScreen = null!, loadBackdropGroup = null!;
    public CanvasGroup loadScreenGroup = null!;
    public Image loadBackdrop = null!;
    public Text loadTitle = null!;
    public Slider loadSlider = null!;

    /// <summary>Where the planet sits on screen, reference pixels right of the centre (between the level card and the upgrade panel).</summary>
    public const float PlanetScreenX = -78f;

    /// <summary>
    /// Both colours are partly see-through, so what lies behind a card still shows faintly; the
    /// sub-dialogs that must hide the widgets beneath them use an opaque colour instead.
    /// </summary>
    static readonly Color card = Color.FromHex("#141C28D9");
    static readonly Color cardLight = Color.FromHex("#1E2A3CF0");

    /// <summary>
    /// The way to get a usable instance: a bare constructor leaves the widget fields null. The five
    /// builders don't read each other's fields. What covers what is decided by the number given to
    /// each canvas, not by the order of these calls: menu 0, fade 5, dialogs 10, options 20,
    /// loading 100. The bindings are needed just for the controls window inside the options.
    /// </summary>
    public static MenuLayout Build(MenuSprites sprites, ControlBindings bindings)
    {
        var m = new MenuLayout();
        m.BuildMenuCanvas(sprites);
        m.BuildDialogs(sprites);
        m.BuildFade();
        m.BuildOptions(sprites, bindings);
        m.BuildLoadScreen(sprites);
        return m;
    }

    // ---- Main canvas: top bar, level card, arrows, upgrade panel ----

    void BuildMenuCanvas(MenuSprites s)
    {
        // The lowest canvas. Its widgets hang under one full-size panel, so hiding mainMenuPanel
        // takes the top bar, the card, the arrows and the upgrade panel away together.
        menuCanvas = UiFactory.Canvas("Canvas Menu", 0);
        var root = menuCanvas.transform;
        mainMenuPanel = UiFactory.Rect(root, "Main Menu Panel").Fill().gameObject;
        var panel = mainMenuPanel.transform;

        // Top bar
        var bar = UiFactory.Panel(panel, "Top Bar", color: card);
        bar.cornerRadius = 0;
        // Stretch takes two anchor corners and then insets in the order left, bottom, right, top.
        // Both corners lie on the top edge here, so the bottom inset of -76 pushes the lower edge
        // down and makes a bar 76 high across the full width.
        bar.rectTransform.Stretch(new Vector2(0, 1), new Vector2(1, 1), 0, -76, 0, 0);
        bar.raycastTarget = false;
        var title = UiFactory.Text(bar.transform, "Title", "HOVERLINE", 34, TextAnchor.MiddleLeft, new Vector2(360, 60));
        title.bold = true;
        // Place takes an anchor point, an offset and a size, and the offset runs from the anchor
        // to the same point of the widget: its left edge for x = 0, its right edge for x = 1. Y
        // grows upwards, so widgets hung from a top edge have negative offsets.
        title.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(360, 60));

        // The bar fills from the right, each offset being the previous one less that widget's
        // width and a gap: quit at -16, options at -16 - 56 - 12 = -84, the ad button at -84 - 56
        // - 12 = -152. Its 170 width ends at -322, and the diamond balance starts 16 further on at
        // -338. Widening one means moving those to its left.
        quitButton = IconButton(bar.transform, "Quit Button", s.power, UiTheme.danger, 56);
        quitButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(56, 56));
        optionsButton = IconButton(bar.transform, "Options Button", s.gear, UiTheme.panelLight, 56);
        optionsButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-84, 0), new Vector2(56, 56));
        adButton = UiFactory.Button(bar.transform, "Ad Button", "", size: new Vector2(170, 56), color: UiTheme.warning);
        adButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-152, 0), new Vector2(170, 56));
        var adIcon = UiFactory.Image(adButton.transform, "Icon", new Vector2(40, 40), s.video);
        adIcon.raycastTarget = false;
        adIcon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40));
        // The button is made with an empty caption but still has its child named "Text", which is
        // fetched here and restyled. The lookups assert that the child exists, so renaming it in
        // the factory would make this line fail.
        var adLabel = adButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        adLabel.text = "+10";
        adLabel.color = Color.FromHex("#1B1F27");
        adLabel.alignment = TextAnchor.MiddleLeft;
        // Leaves room for the icons on both sides: the video icon covers 12 to 52 from the left
        // and the gem 10 to 40 from the right, so the text runs from 58 to 40 short of the right
        // edge.
        adLabel.rectTransform.Stretch(Vector2.Zero, Vector2.One, 58, 0, 40, 0);
        var adGem = UiFactory.Image(adButton.transform, "Gem", new Vector2(30, 30), s.diamond);
        adGem.raycastTarget = false;
        adGem.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(30, 30));

        diamondText = Pill(bar.transform, "Diamonds", s.diamond, new Vector2(-338, 0));
        // One balance further left: -338 - 168 - 10 = -516, with 168 the fixed width of a Pill.
        coinText = Pill(bar.transform, "Coins", s.coin, new Vector2(-516, 0));

        // Level card
        var cardPanel = UiFactory.Panel(panel, "Level Card", new Vector2(400, 520), card);
        // Starts 96 from the top, 20 below the 76 high bar, and covers x from 32 to 432. The
        // planet's column is centred against that right edge, so moving or widening the card also
        // affects PlanetScreenX.
        cardPanel.rectTransform.Place(new Vector2(0, 1), new Vector2(32, -96), new Vector2(400, 520));
        levelCardAccent = UiFactory.Image(cardPanel.transform, "Accent", new Vector2(8, 300), color: UiTheme.accent);
        levelCardAccent.cornerRadius = 4;
        levelCardAccent.raycastTarget = false;
        // Replaces the size given at creation: the strip follows the card's height less 20 at each
        // end, 520 - 40 = 480, and the right inset of -8 from the left edge makes it 8 wide.
        levelCardAccent.rectTransform.Stretch(new Vector2(0, 0), new Vector2(0, 1), 0, 20, -8, 20);
        var c = cardPanel.transform;
        levelCard = c;
        // The three names are placed on the same spot and none is hidden here, so whoever shows a
        // level has to leave just one of them active or they overlap.
        for (int i = 0; i < 3; i++)
        {
            var name = new[] { "Forest", "Desert", "Winter" }[i];
            var t = UiFactory.Text(c, name, name.ToUpperInvariant(), UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(340, 30));
            t.rectTransform.Place(new Vector2(0, 1), new Vector2(32, -22), new Vector2(340, 30));
            t.bold = true;
            planetNames[i] = t.gameObject;
        }
        levelText = UiFactory.Text(c, "Level Text", "Level 1", UiTheme.titleSize, TextAnchor.MiddleLeft, new Vector2(340, 70));
        levelText.bold = true;
        levelText.rectTransform.Place(new Vector2(0, 1), new Vector2(30, -52), new Vector2(340, 70));
        terrainText = UiFactory.Text(c, "Terrain Text", "", 30, TextAnchor.MiddleLeft, new Vector2(340, 40), UiTheme.textDim);
        terrainText.rectTransform.Place(new Vector2(0, 1), new Vector2(32, -122), new Vector2(340, 40));
        var rule = UiFactory.Image(c, "Rule", new Vector2(336, 2), color: Color.FromHex("#FFFFFF22"));
        rule.raycastTarget = false;
        rule.rectTransform.Place(new Vector2(0, 1), new Vector2(32, -172), new Vector2(336, 2));
        var coinIcon = UiFactory.Image(c, "Reward Icon", new Vector2(30, 30), s.coin);
        coinIcon.raycastTarget = false;
        coinIcon.rectTransform.Place(new Vector2(0, 1), new Vector2(32, -190), new Vector2(30, 30));
        rewardText = UiFactory.Text(c, "Reward Text", "", UiTheme.fontSize, TextAnchor.MiddleLeft, new Vector2(300, 36));
        rewardText.rectTransform.Place(new Vector2(0, 1), new Vector2(72, -187), new Vector2(300, 36));
        distanceText = UiFactory.Text(c, "Distance Text", "", UiTheme.fontSize, TextAnchor.MiddleLeft, new Vector2(340, 36));
        distanceText.rectTransform.Place(new Vector2(0, 1), new Vector2(32, -232), new Vector2(340, 36));
        timeText = UiFactory.Text(c, "Time Text", "", UiTheme.fontSize, TextAnchor.MiddleLeft, new Vector2(340, 36));
        timeText.rectTransform.Place(new Vector2(0, 1), new Vector2(32, -272), new Vector2(340, 36));
        // The button and the route map share the card's bottom row, side by side.
        fastForwardButton = UiFactory.Button(c, "Fast Forward Button", "Newest", size: new Vector2(156, 52), color: UiTheme.panelLight);
        fastForwardButton.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(32, 20), new Vector2(156, 52));
        var ffLabel = fastForwardButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        ffLabel.fontSize = UiTheme.smallSize;
        // The left inset of 44 is where the icon ends (14 + 30), so the caption is laid out in the
        // space beside it.
        ffLabel.rectTransform.Stretch(Vector2.Zero, Vector2.One, 44, 0, 8, 0);
        var ffIcon = UiFactory.Image(fastForwardButton.transform, "Icon", new Vector2(30, 30), s.fastForward);
        ffIcon.raycastTarget = false;
        ffIcon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(30, 30));
        routeMap = UiFactory.Image(c, "Route Map", new Vector2(176, 176), color: Color.white);
        routeMap.raycastTarget = false;
        routeMap.outlineColor = Color.FromHex("#FFFFFF33");
        routeMap.outlineWidth = 2;
        // In the 400 wide card the map covers x from 204 to 380, next to the button's 32 to 188.
        // Its top is 196 above the card's bottom, which is 324 below the top; the time line ends
        // at 308, so a taller map would soon run into it.
        routeMap.rectTransform.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(176, 176));
        // The map starts hidden because routeHint fills exactly the same square; the two are meant
        // to take turns, the hint until there is a route to draw.
        routeMap.gameObject.SetActive(false);
        routeHint = UiFactory.Text(c, "Route Hint", "Click the planet\nto plan the route", UiTheme.smallSize, TextAnchor.MiddleCenter, new Vector2(176, 176), UiTheme.textDim);
        routeHint.rectTransform.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(176, 176));

        // Arrows beside the planet for the mouse; the keys and swipes do the same.
        levelNavigation = UiFactory.Rect(panel, "Level Navigation").Fill().gameObject;
        // The arrows and the hint share this parent, so switching levelNavigation off removes them
        // in one step without touching the rest of the menu.
        var nav = levelNavigation.transform;
        // The arrows are centred under the planet, not under the screen. At 1280 wide the card
        // ends at 432 and the upgrade panel starts at 692; the middle is 562, which is 78 left of
        // the centre at 640, hence PlanetScreenX. At 44 to either side, two 64 wide buttons leave
        // a gap of 24 between them.
        previousButton = IconButton(nav, "Previous Level", s.back, card, 64);
        previousButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(PlanetScreenX - 44, 96), new Vector2(64, 64));
        nextButton = IconButton(nav, "Next Level", s.forward, card, 64);
        nextButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(PlanetScreenX + 44, 96), new Vector2(64, 64));

        hintText = UiFactory.Text(nav, "Hint", "Drag or press Left / Right to change level\nClick the planet or press Enter to plan the route", UiTheme.smallSize, TextAnchor.MiddleCenter, new Vector2(620, 60), UiTheme.text);
        hintText.outlineWidth = 2;
        // Covers 16 to 76 above the bottom edge, so it stays below the arrows, which start at 96,
        // and below the level card, which ends at 104.
        hintText.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(PlanetScreenX, 16), new Vector2(620, 60));

        // The build, small in the corner, for a bug report or a screenshot to name.
        versionText = UiFactory.Text(panel, "Version", "v" + GameVersion.text, 15, TextAnchor.LowerRight, new Vector2(240, 20), Color.FromHex("#FFFFFFB0"));
        versionText.outlineWidth = 1;
        // Purely informative, so it leaves the pointer to whatever lies beneath it.
        versionText.raycastTarget = false;
        versionText.rectTransform.Place(new Vector2(1, 0), new Vector2(-10, 3), new Vector2(240, 20));

        // Inside the main panel, so it goes with the rest of the menu when the race starts loading.
        BuildUpgradePanel(s, panel);
    }

    /// <summary>
    /// Called last by BuildMenuCanvas, which puts the panel after the card and the level navigation
    /// among its siblings, so it is drawn over the hint where the two overlap. Fills one entry of
    /// rows for each category and leaves the panel hidden; its buttons get their actions elsewhere.
    /// </summary>
    void BuildUpgradePanel(MenuSprites s, Transform root)
    {
        var p = UiFactory.Panel(root, "Upgrade Panel", new Vector2(560, 604), card);
        // Centred on the right edge and lowered by 30 to clear the top bar: at 720 high the panel
        // runs from 88 to 692, 12 below the bar. Its left edge, 1280 - 28 - 560 = 692, is the
        // right-hand limit for the planet.
        p.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-28, -30), new Vector2(560, 604));
        upgradePanel = p.gameObject;
        var t = p.transform;
        var title = UiFactory.Text(t, "Title", "UPGRADES", 34, TextAnchor.MiddleLeft, new Vector2(300, 50));
        title.bold = true;
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -18), new Vector2(300, 50));
        upgradeBackButton = IconButton(t, "Close Upgrades", s.close, cardLight, 52);
        upgradeBackButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(52, 52));

        // The two balances repeat those of the top bar inside the panel. They are separate texts,
        // so a change of coins or diamonds has to be written to both pairs.
        upgradeCoinText = SmallBalance(t, "Coins", s.coin, new Vector2(28, -76));
        upgradeDiamondText = SmallBalance(t, "Diamonds", s.diamond, new Vector2(220, -76));

        for (int i = 0; i < Categories.Length; i++)
        {
            string cat = Categories[i];
            // Five rows of 68 between the balances and PLAY, 10 apart.
            var row = UiFactory.Panel(t, cat + " Row", new Vector2(512, 68), cardLight);
            // The first row starts at 120 and the fifth at 120 + 4 * 78 = 432, ending at 500.
            // PLAY's top is at 604 - 20 - 72 = 512, so just 12 remain.
            row.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -120 - i * 78), new Vector2(512, 68));
            row.raycastTarget = false;
            var icon = UiFactory.Image(row.transform, "Icon", new Vector2(40, 40), s.categories[cat], UiTheme.accent);
            icon.raycastTarget = false;
            // The widgets of a row follow each other from the left: icon 14 to 54, label 62 to
            // 186, minus 190 to 242, slider 246 to 402, plus 402 to 454, then the value from 456
            // to 502. With so little slack, widening one means shrinking another.
            icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(40, 40));
            var label = UiFactory.Text(row.transform, "Label", cat, UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(124, 30));
            label.bold = true;
            // The label has a fixed width of 124 before the minus button, so the text is allowed
            // to fit itself to that box rather than run into the button.
            label.bestFit = true;
            label.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(124, 30));
            var minus = IconButton(row.transform, "Minus", s.minus, UiTheme.panelLight, 52);
            minus.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(52, 52));
            // Whole steps from 1 to 21, starting at 1 like the value text at the end of the row.
            // Slider and text aren't linked here, so code that sets a level must set both.
            var slider = UiFactory.Slider(row.transform, "Slider", 1, 21, 1, true, new Vector2(156, 44));
            slider.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(246, 0), new Vector2(156, 44));
            // The level moves with plus and minus only, so an unbought level can never be chosen.
            slider.interactable = false;
            // White for every state, so the slider keeps its normal look although it is switched
            // off for input; otherwise the disabled tint would make it look unavailable.
            slider.colors = new ColorBlock(Color.white, Color.white, Color.white, Color.white);
            var plus = IconButton(row.transform, "Plus", s.plus, UiTheme.accent, 52);
            plus.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(402, 0), new Vector2(52, 52));
            var value = UiFactory.Text(row.transform, "Value", "1", UiTheme.smallSize, TextAnchor.MiddleRight, new Vector2(46, 30));
            value.bold = true;
            value.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(46, 30));
            // Finds the icons by the child name "Icon" that IconButton gives them. Renaming that
            // child there would make these lookups fail.
            rows[cat] = (slider, plus, plus.transform.Find("Icon")!.gameObject.GetComponent<Image>()!, minus, minus.transform.Find("Icon")!.gameObject.GetComponent<Image>()!, value);
        }

        playButton = UiFactory.Button(t, "Play Button", "PLAY", size: new Vector2(512, 72));
        playButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(512, 72));
        var playLabel = playButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        playLabel.fontSize = 36;
        var playIcon = UiFactory.Image(playButton.transform, "Icon", new Vector2(40, 40), s.play);
        playIcon.raycastTarget = false;
        playIcon.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-84, 0), new Vector2(40, 40));
        // Hidden until the player moves on from choosing a level. MenuKeys.CloseUpgrades hides it
        // again and switches the planet's tap back on.
        upgradePanel.SetActive(false);
    }

    // ---- Dialogs: purchase confirmation and the rating prompt ----

    void BuildDialogs(MenuSprites s)
    {
        // Above the menu and the fade but below the options, so the options window covers an open
        // dialog.
        dialogCanvas = UiFactory.Canvas("Canvas Dialogs", 10);
        var root = dialogCanvas.transform;

        // The full-screen shade is itself the container: it dims the menu, and switching it off
        // hides the dialog inside it. MenuKeys puts the dialog's focus group on this object.
        var shade = UiFactory.Image(root, "Confirmation", color: Color.FromHex("#05080DA6"));
        shade.rectTransform.Fill();
        confirmationContainer = shade.gameObject;
        var box = UiFactory.Panel(shade.transform, "Dialog", new Vector2(560, 400), Color.FromHex("#182233F7"));
        box.outlineColor = Color.FromHex("#FFFFFF1A");
        box.outlineWidth = 2;
        var b = box.transform;
        // One heading per category, all placed on the same spot at the top of the box and none
        // hidden here. Just the one for the chosen category may be active while the container is
        // open.
        foreach (var cat in Categories)
        {
            var d = UiFactory.Rect(b, cat + " Dialog", new Vector2(520, 110));
            d.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(520, 110));
            var icon = UiFactory.Image(d.transform, "Icon", new Vector2(56, 56), s.categories[cat], UiTheme.accent);
            icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(56, 56));
            var text = UiFactory.Text(d.transform, "Question", $"Upgrade {cat}?", 34, TextAnchor.MiddleLeft, new Vector2(420, 50));
            text.bold = true;
            text.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(88, 14), new Vector2(420, 50));
            var sub = UiFactory.Text(d.transform, "Detail", "The next step for your bike", UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(420, 30), UiTheme.textDim);
            sub.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(88, -26), new Vector2(420, 30));
            confirmDialogs[cat] = d.gameObject;
        }
        // An invisible holder that keeps the coin and the number together in the middle of the
        // box, between the headings above and the buttons below.
        var price = UiFactory.Rect(b, "Price", new Vector2(300, 56));
        price.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(300, 56));
        var priceIcon = UiFactory.Image(price.transform, "Coin", new Vector2(44, 44), s.coin);
        priceIcon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(44, 44));
        priceTag = UiFactory.Text(price.transform, "Price Tag", "1000", 40, TextAnchor.MiddleLeft, new Vector2(220, 56), Color.FromHex("#FFD764"));
        priceTag.bold = true;
        priceTag.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(220, 56));

        missingText = UiFactory.Text(b, "Missing", "", UiTheme.smallSize, TextAnchor.MiddleCenter, new Vector2(500, 36), UiTheme.warning);
        // Lies 126 to 162 above the box's bottom, inside the area from 16 to 166 that the two
        // fallback dialogs cover, so it is visible just beside the plain confirm and cancel
        // buttons.
        missingText.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -56), new Vector2(500, 36));
        missingText.gameObject.SetActive(false);
        confirmButton = UiFactory.Button(b, "Confirm Button", "Buy", size: new Vector2(240, 68));
        confirmButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(240, 68));
        cancelButton = UiFactory.Button(b, "Cancel Button", "Cancel", size: new Vector2(240, 68), color: UiTheme.panelLight);
        cancelButton.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(240, 68));

        // Use diamonds: replaces the confirm button's place.
        var ud = UiFactory.Rect(b, "Use Diamonds Dialog", new Vector2(520, 150));
        ud.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(520, 150));
        useDiamondsDialog = ud.gameObject;
        // Opaque on purpose: the dialog lies over the confirm and cancel buttons and the missing
        // line, and these would show through a translucent background.
        var udBg = UiFactory.Image(ud.transform, "Background", color: Color.FromHex("#182233"));
        udBg.rectTransform.Fill();
        var udText = UiFactory.Text(ud.transform, "Text", "Not enough coins. Use diamonds?", UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(330, 36));
        udText.rectTransform.Place(new Vector2(0, 1), new Vector2(8, -6), new Vector2(330, 36));
        var udGem = UiFactory.Image(ud.transform, "Gem", new Vector2(36, 36), s.diamond);
        udGem.rectTransform.Place(new Vector2(0, 1), new Vector2(350, -6), new Vector2(36, 36));
        useDiamondsText = UiFactory.Text(ud.transform, "Number", "1", 30, TextAnchor.MiddleLeft, new Vector2(120, 36), Color.FromHex("#8FE6FF"));
        useDiamondsText.bold = true;
        useDiamondsText.rectTransform.Place(new Vector2(0, 1), new Vector2(392, -6), new Vector2(120, 36));
        useDiamondsYes = UiFactory.Button(ud.transform, "Yes", "Use diamonds", size: new Vector2(240, 68));
        // Offset 8 inside a holder that sits 16 above the box's bottom gives 24, the height of the
        // confirm button, so the buttons stay at the same height when the dialogs change over.
        useDiamondsYes.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(240, 68));
        useDiamondsNo = UiFactory.Button(ud.transform, "No", "Cancel", size: new Vector2(240, 68), color: UiTheme.panelLight);
        useDiamondsNo.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(8, 8), new Vector2(240, 68));
        useDiamondsDialog.SetActive(false);

        // Same place and size as the diamonds dialog, and built after it, so it would cover that
        // one if both were active. Both start hidden, which leaves the plain confirm and cancel
        // buttons showing first.
        var ne = UiFactory.Rect(b, "Not Enough Dialog", new Vector2(520, 150));
        ne.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(520, 150));
        notEnoughDialog = ne.gameObject;
        var neBg = UiFactory.Image(ne.transform, "Background", color: Color.FromHex("#182233"));
        neBg.rectTransform.Fill();
        // The shortfall is in coins: the price is, and diamonds already count towards it.
        notEnoughText = UiFactory.Text(ne.transform, "Text", "Missing 1 coin", UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(500, 36), UiTheme.warning);
        notEnoughText.rectTransform.Place(new Vector2(0, 1), new Vector2(8, -6), new Vector2(500, 36));
        notEnoughAd = UiFactory.Button(ne.transform, "Watch Ad", "Watch ad  +10", size: new Vector2(240, 68), color: UiTheme.warning);
        notEnoughAd.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(240, 68));
        notEnoughAd.transform.Find("Text")!.gameObject.GetComponent<Text>()!.color = Color.FromHex("#1B1F27");
        notEnoughClose = UiFactory.Button(ne.transform, "Close", "Close", size: new Vector2(240, 68), color: UiTheme.panelLight);
        notEnoughClose.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(8, 8), new Vector2(240, 68));
        notEnoughDialog.SetActive(false);
        // Hiding the container doesn't reset its contents: the fallback dialogs and headings keep
        // their own active flags, so the right ones have to be chosen each time it opens.
        confirmationContainer.SetActive(false);

        // Rating prompt
        var rshade = UiFactory.Image(root, "Rate Prompt", color: Color.FromHex("#05080DA6"));
        // A sibling of the purchase shade, not a child, so either can be opened without the other.
        // It is built the same way, with the shade as the object to switch.
        rshade.rectTransform.Fill();
        ratePrompt = rshade.gameObject;
        var rbox = UiFactory.Panel(rshade.transform, "Dialog", new Vector2(620, 330), Color.FromHex("#182233F7"));
        rbox.outlineColor = Color.FromHex("#FFFFFF1A");
        rbox.outlineWidth = 2;
        var rq = UiFactory.Text(rbox.transform, "Title", "Enjoying Hoverline?", 38, TextAnchor.MiddleCenter, new Vector2(560, 56));
        rq.bold = true;
        rq.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(560, 56));
        var rsub = UiFactory.Text(rbox.transform, "Detail", "Click a star (or press 1 to 5) to rate the ride", UiTheme.smallSize, TextAnchor.MiddleCenter, new Vector2(560, 30), UiTheme.textDim);
        rsub.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -82), new Vector2(560, 30));
        rateClose = IconButton(rbox.transform, "Close", s.close, cardLight, 48);
        rateClose.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-12, -12), new Vector2(48, 48));
        var row = UiFactory.Rect(rbox.transform, "Stars", new Vector2(520, 100));
        row.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(520, 100));
        rateStarsRow = row.gameObject;
        for (int i = 0; i < 5; i++)
        {
            var st = UiFactory.Image(row.transform, "Star " + (i + 1), new Vector2(88, 88), s.starOutline);
            // Counts from the middle star: i = 0 to 4 gives x = -200, -100, 0, 100, 200. At 88
            // wide that leaves 12 between stars, and the outer edges at 244 stay inside the row's
            // half width of 260.
            st.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 100, 0), new Vector2(88, 88));
            stars[i] = st;
        }
        var q = UiFactory.Rect(rbox.transform, "Question After Five Stars", new Vector2(620, 200));
        // Covers the lower 200 of the 330 high box, and with it the row of stars at 40 to 140 from
        // the bottom. The upper 130 stay free, so the title, the detail line (down to 112) and the
        // close button remain visible. While it is open, MenuKeys ignores the number keys.
        q.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(620, 200));
        rateQuestion = q.gameObject;
        var qbg = UiFactory.Image(q.transform, "Background", color: Color.FromHex("#182233"));
        qbg.cornerRadius = UiTheme.cornerRadius;
        qbg.rectTransform.Fill();
        var qt = UiFactory.Text(q.transform, "Text", "Thank you! Would you rate Hoverline on its store page?", UiTheme.fontSize, TextAnchor.MiddleCenter, new Vector2(560, 80));
        qt.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(560, 80));
        rateYes = UiFactory.Button(q.transform, "Yes", "Rate now", size: new Vector2(260, 68));
        rateYes.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(260, 68));
        rateNo = UiFactory.Button(q.transform, "Later", "Later", size: new Vector2(260, 68), color: UiTheme.panelLight);
        rateNo.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(260, 68));
        rateQuestion.SetActive(false);
        ratePrompt.SetActive(false);

        // Last on the dialog canvas, so it shows over the upgrade panel and the dialogs; just under the top bar.
        var bar = UiFactory.Panel(root, "Save Notice", new Vector2(780, 28), Color.FromHex("#2A1E0AF2"));
        // The notice must not catch the pointer, since it lies across the top of the level card
        // and the upgrade panel, whose buttons have to keep working.
        bar.cornerRadius = 8;
        bar.raycastTarget = false;
        bar.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -91), new Vector2(780, 28));
        saveNoticeBar = bar.gameObject;
        saveNotice = UiFactory.Text(bar.transform, "Text", "", UiTheme.smallSize, TextAnchor.MiddleCenter, new Vector2(760, 28), UiTheme.warning);
        saveNotice.raycastTarget = false;
        saveNotice.rectTransform.Fill();
        saveNoticeBar.SetActive(false);
    }

    // ---- The black fade used by drags and by the start of loading ----

    void BuildFade()
    {
        // At 5 the fade darkens the main menu but not the dialogs canvas at 10, so the save notice
        // stays readable. The image starts fully transparent and inactive and takes no pointer
        // input; whoever fades has to activate the object as well as raise its alpha.
        var canvas = UiFactory.Canvas("Canvas Fade", 5);
        fadeImage = UiFactory.Image(canvas.transform, "Fade", color: new Color(0, 0, 0, 0));
        fadeImage.raycastTarget = false;
        fadeImage.rectTransform.Fill();
        fadeObject = fadeImage.gameObject;
        fadeObject.SetActive(false);
    }

    // ---- Options: a panel with its close button (its first child is the window) ----

    void BuildOptions(MenuSprites s, ControlBindings bindings)
    {
        var canvas = UiFactory.Canvas("Canvas Options", 20);
        // The root is the canvas, and the shade is its first child, which is the window itself.
        // Opening and closing concern the shade; another child placed before it would break the
        // rule stated above.
        optionsRoot = canvas.gameObject;
        var shade = UiFactory.Image(canvas.transform, "Options Window", color: Color.FromHex("#05080DA6"));
        shade.rectTransform.Fill();
        var box = UiFactory.Panel(shade.transform, "Panel", new Vector2(600, 700), Color.FromHex("#182233F7"));
        box.outlineColor = Color.FromHex("#FFFFFF1A");
        box.outlineWidth = 2;
        var title = UiFactory.Text(box.transform, "Title", "OPTIONS", 38, TextAnchor.MiddleLeft, new Vector2(400, 56));
        title.bold = true;
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -16), new Vector2(400, 56));
        optionsClose = IconButton(box.transform, "Close", s.close, cardLight, 52);
        optionsClose.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(52, 52));
        musicSlider = OptionSlider(box.transform, "Music", -84);
        soundSlider = OptionSlider(box.transform, "Sound", -140);
        lockTrackToggle = UiFactory.Toggle(box.transform, "Lock Track", "Keep this music track", false, new Vector2(540, 48));
        // Takes the row at 196 but starts hidden. The rows beneath it start at 252, so the space
        // to close up is 56.
        lockTrackToggle.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(540, 48));
        lockTrackToggle.gameObject.SetActive(false);
        optionsBox = box.rectTransform;
        // Fills the whole window, so the rows inside are still measured from the window's top
        // edge, and moving this one rectangle shifts them all together. The buttons along the
        // bottom belong to the box instead: anchored to its lower edge, they follow a change of
        // its height, not the shift of the rows.
        var below = optionsRowsBelowLockTrack = UiFactory.Rect(box.transform, "Rows Below").Fill();
        controlsButton = UiFactory.Button(box.transform, "Controls", "CONTROLS", null, new Vector2(176, 48), UiTheme.panelLight);
        controlsButton.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(30, 24), new Vector2(176, 48));
        accessButton = UiFactory.Button(box.transform, "Accessibility", "ACCESSIBILITY", null, new Vector2(222, 48), UiTheme.panelLight);
        accessButton.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(218, 24), new Vector2(222, 48));
        var keys = UiFactory.Text(box.transform, "Keys", "F1: controls",
            UiTheme.smallSize * 0.85f, TextAnchor.MiddleLeft, new Vector2(120, 40), UiTheme.textDim);
        keys.rectTransform.Place(new Vector2(0, 0), new Vector2(454, 28), new Vector2(120, 40));
        // Back presses the close button instead of hiding the window, so keys, pad and mouse all
        // go through the same listeners.
        optionsFocus = shade.gameObject.AddComponent<FocusGroup>(g => g.onBack = () => optionsClose.Press());
        optionsFocus.Add(musicSlider, soundSlider, lockTrackToggle);
        // Has to come after optionsFocus is created, since it adds its controls to that group, and
        // before the ghost and the bottom buttons are added, so that stepping follows the rows
        // from top to bottom.
        BuildDisplayOptions(below.transform);
        var ghost = UiFactory.Toggle(below.transform, "Ghost", "Race against the ghost of your best", GhostRider.Enabled, new Vector2(540, 48));
        ghost.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -550), new Vector2(540, 48));
        // The toggle starts from GhostRider.Enabled, and each change is stored straight away as 1
        // or 0 under GhostRider's own key. The listener is added after the toggle has its starting
        // value, so building the menu writes nothing.
        ghost.onValueChanged.AddListener(on => Preferences.SetInt(GhostRider.prefKey, on ? 1 : 0));
        optionsFocus.Add(ghost, controlsButton, accessButton, optionsClose);
        // Over the options, in their canvas, so it travels with them into the race and closes with them.
        controls = ControlsLayout.Build(shade.transform, s.close, bindings);
        // The listener binds to the panel object at this moment, so controls must already be
        // built; the same holds for access below.
        controlsButton.onClick.AddListener(controls.Open);
        access = AccessLayout.Build(shade.transform, s.close);
        accessButton.onClick.AddListener(access.Open);
        // Hides the window but not its canvas, so optionsRoot itself stays active.
        shade.gameObject.SetActive(false);
    }

    /// <summary>A labelled volume slider of the options panel, 0 to 1.</summary>
    static Slider OptionSlider(Transform parent, string label, float y)
    {
        // The y is the top of both label and slider, measured down from the window's top. The
        // label takes x from 30 to 170 and the slider 190 to 570, which keeps 30 free at each side
        // of the 600 wide window.
        var text = UiFactory.Text(parent, label + " Label", label, UiTheme.fontSize, TextAnchor.MiddleLeft, new Vector2(140, 44));
        text.rectTransform.Place(new Vector2(0, 1), new Vector2(30, y), new Vector2(140, 44));
        var slider = UiFactory.Slider(parent, label + " Volume", 0, 1, 1, false, new Vector2(380, 44));
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(190, y), new Vector2(380, 44));
        return slider;
    }

    /// <summary>Motion blur switch and the three quality levels, under the sound settings.</summary>
    void BuildDisplayOptions(Transform box)
    {
        // The rows continue the column of the sound settings: blur at 252, quality at 308, then
        // the window rows from 370 to 542, with the ghost toggle following at 550. An extra row
        // means moving the later ones and making the window taller.
        var blur = UiFactory.Toggle(box, "Motion Blur", "Motion blur", true, new Vector2(540, 48));
        blur.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -252), new Vector2(540, 48));
        var label = UiFactory.Text(box, "Quality Label", "Quality", UiTheme.fontSize, TextAnchor.MiddleLeft, new Vector2(140, 52));
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(30, -308), new Vector2(140, 52));
        var names = new[] { "LOW", "MEDIUM", "HIGH" };
        var buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            buttons[i] = UiFactory.Button(box, "Quality " + names[i], names[i], null, new Vector2(128, 52), UiTheme.panelLight);
            // Three buttons of 128 with gaps of 10 start at x = 170, 308 and 446 and end at 574.
            // The window size button below spans the same width, 3 * 128 + 2 * 10 = 404.
            buttons[i].GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(170 + i * 138, -308), new Vector2(128, 52));
        }
        optionsFocus.Add(blur).Add(buttons);
        // Called here both to keep the focus order and because DisplayOptions needs the buttons it
        // returns: the on-screen choice is handled there, while size, full screen and vsync go to
        // ScreenOptions.
        var onScreen = BuildWindowOptions(box, optionsFocus);
        box.gameObject.AddComponent<DisplayOptions>(d =>
        {
            d.blurToggle = blur;
            // The array order is the meaning: 0 is low, 1 medium, 2 high. The on-screen buttons
            // likewise run auto, always, never, so reordering the names changes what an index
            // selects.
            d.qualityButtons = buttons;
            d.onScreenButtons = onScreen;
        });
    }

    /// <summary>Window size, when the on-screen controls show, full screen and vsync, under the quality level; returns the on-screen choice's buttons.</summary>
    static Button[] BuildWindowOptions(Transform box, FocusGroup focus)
    {
        var label = UiFactory.Text(box, "Window Label", "Window", UiTheme.fontSize, TextAnchor.MiddleLeft, new Vector2(140, 52));
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(30, -370), new Vector2(140, 52));
        // The caption is a starting text; the button is handed to ScreenOptions along with the two
        // toggles.
        var size = UiFactory.Button(box, "Window Size", "1280 × 720", null, new Vector2(404, 52), UiTheme.panelLight);
        size.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(170, -370), new Vector2(404, 52));
        focus.Add(size);
        var onScreenLabel = UiFactory.Text(box, "On-screen Label", "On-screen\ncontrols", UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(140, 56));
        // The label is 56 high for its two lines and the buttons are 52, so it starts 2 higher, at
        // 430 against 432, to share their middle line at 458.
        onScreenLabel.rectTransform.Place(new Vector2(0, 1), new Vector2(30, -430), new Vector2(140, 56));
        var names = new[] { "AUTO", "ALWAYS", "NEVER" };
        var onScreen = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            onScreen[i] = UiFactory.Button(box, "On-screen " + names[i], names[i], null, new Vector2(128, 52), UiTheme.panelLight);
            onScreen[i].GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(170 + i * 138, -432), new Vector2(128, 52));
        }
        focus.Add(onScreen);
        var full = UiFactory.Toggle(box, "Fullscreen", "Full screen", false, new Vector2(260, 48));
        full.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(30, -494), new Vector2(260, 48));
        var vsync = UiFactory.Toggle(box, "Vsync", "Vsync", true, new Vector2(260, 48));
        vsync.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(310, -494), new Vector2(260, 48));
        box.gameObject.AddComponent<ScreenOptions>(o =>
        {
            o.sizeButton = size;
            o.fullscreenToggle = full;
            o.vsyncToggle = vsync;
        });
        // Added after the on-screen buttons because this row lies beneath them; adding it next to
        // the creation of the size button would make the focus jump.
        focus.Add(full, vsync);
        return onScreen;
    }

    // ---- Loading screen: kept alive into the race scene ----

    void BuildLoadScreen(MenuSprites s)
    {
        // The highest number of all the canvases here, so loading covers the options and dialogs
        // too.
        var canvas = UiFactory.Canvas("Canvas Load", 100);
        canvasLoad = canvas.gameObject;
        // The tag gives the canvas a name it can be looked up by without a MenuLayout reference;
        // the slider gets one as well. Any code that searches for a tag has to change with it.
        canvasLoad.tag = "CanvasLoad";
        var screen = UiFactory.Rect(canvas.transform, "Load Screen").Fill();
        loadScreen = screen.gameObject;
        // The picture fades in and out as a group; the bar above it shows at once.
        var group = UiFactory.Rect(screen.transform, "Backdrop Group").Fill();
        loadBackdropGroup = group.gameObject;
        // The canvas and this group are active from the start and cover the whole screen. Alpha 0
        // keeps the picture invisible, and blocksRaycasts = false keeps it from swallowing the
        // clicks meant for the menu beneath.
        loadScreenGroup = loadBackdropGroup.AddComponent<CanvasGroup>(g => { g.alpha = 0f; g.blocksRaycasts = false; });
        // The first planet's picture is a starting value, so at least one planet sprite has to
        // exist even before a level is known.
        loadBackdrop = UiFactory.Image(group.transform, "Backdrop", sprite: s.planets[0]);
        loadBackdrop.rectTransform.Fill();
        loadTitle = UiFactory.Text(group.transform, "Title", "", 64, TextAnchor.MiddleLeft, new Vector2(800, 90));
        loadTitle.bold = true;
        loadTitle.outlineWidth = 3;
        loadTitle.rectTransform.Place(new Vector2(0, 1), new Vector2(64, -64), new Vector2(800, 90));
        loadSlider = UiFactory.Slider(screen.transform, "LoadSlider", 0, 1, 0, false, new Vector2(760, 40));
        loadSlider.gameObject.tag = "SliderLoad";
        // Used as a progress bar from 0 to 1: it takes no input, its white state colours keep it
        // from looking disabled, and its handle is hidden below.
        loadSlider.interactable = false;
        loadSlider.colors = new ColorBlock(Color.white, Color.white, Color.white, Color.white);
        loadSlider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(760, 40));
        loadSlider.handleRect!.gameObject.SetActive(false);
        var loadingText = UiFactory.Text(loadSlider.transform, "Caption", "Loading", UiTheme.smallSize, TextAnchor.MiddleCenter, new Vector2(400, 30));
        loadingText.outlineWidth = 2;
        // Anchored to the slider's top edge and raised by its own height of 30, so it sits
        // directly on top of the bar. As the slider's child it appears and disappears with it.
        loadingText.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 30), new Vector2(400, 30));
        loadSlider.gameObject.SetActive(false);
    }

    // ---- Small builders ----

    /// <summary>
    /// A titled window over a shade that covers the menu, with its close button at the top right:
    /// the shade (hide it to close the window), the card and the button.
    /// </summary>
    public static (Image shade, Panel box, Button close) TitledWindow(Transform parent, string name, string title, Vector2 size, float titleWidth, Sprite closeIcon, Color boxColor)
    {
        // The window comes back visible and its close button has no action yet: the caller adds
        // the contents to the box, wires the button and hides the shade until it is needed.
        var shade = UiFactory.Image(parent, name, color: Color.FromHex("#05080DA6"));
        shade.rectTransform.Fill();
        var box = UiFactory.Panel(shade.transform, "Panel", size, boxColor);
        box.outlineColor = Color.FromHex("#FFFFFF1A");
        box.outlineWidth = 2;
        var heading = UiFactory.Text(box.transform, "Title", title, 38, TextAnchor.MiddleLeft, new Vector2(titleWidth, 56));
        heading.bold = true;
        heading.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -16), new Vector2(titleWidth, 56));
        // The same colour as cardLight, written out here; changing one without the other makes the
        // close buttons differ between windows.
        var close = IconButton(box.transform, "Close", closeIcon, Color.FromHex("#1E2A3CF0"), 52);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(52, 52));
        return (shade, box, close);
    }

    /// <summary>A square rounded button showing one icon (child "Icon").</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, Color color, float size)
    {
        // The icon is 0.6 of the button's side, for example 33.6 on a 56 button, which leaves a
        // margin around it. It takes no pointer input, so the click belongs to the button. The
        // button also keeps its empty "Text" child.
        var b = UiFactory.Button(parent, name, "", size: new Vector2(size, size), color: color);
        var img = UiFactory.Image(b.transform, "Icon", new Vector2(size * 0.6f, size * 0.6f), icon);
        img.raycastTarget = false;
        return b;
    }

    /// <summary>
    /// Makes one balance of the top bar and returns just its number, the part that changes. The
    /// offset is measured from the bar's right edge to the pill's right edge; the corner radius of
    /// 26 is half the height of 52, which makes the ends round.
    /// </summary>
    static Text Pill(Transform parent, string name, Sprite icon, Vector2 rightOffset)
    {
        var pill = UiFactory.Panel(parent, name, new Vector2(168, 52), Color.FromHex("#0B111AB3"));
        pill.cornerRadius = 26;
        pill.raycastTarget = false;
        pill.rectTransform.Place(new Vector2(1, 0.5f), rightOffset, new Vector2(168, 52));
        var img = UiFactory.Image(pill.transform, "Icon", new Vector2(38, 38), icon);
        img.raycastTarget = false;
        img.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(38, 38));
        var t = UiFactory.Text(pill.transform, "Value", "0", UiTheme.fontSize, TextAnchor.MiddleRight, new Vector2(110, 40));
        t.bold = true;
        t.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(110, 40));
        return t;
    }

    /// <summary>
    /// The upgrade panel's plainer balance, without a background; again just the number is
    /// returned. The offset is that of its top left corner, and at 180 wide the two balances at x =
    /// 28 and 220 stay 12 apart.
    /// </summary>
    static Text SmallBalance(Transform parent, string name, Sprite icon, Vector2 topLeft)
    {
        var r = UiFactory.Rect(parent, name, new Vector2(180, 36));
        r.Place(new Vector2(0, 1), topLeft, new Vector2(180, 36));
        var img = UiFactory.Image(r.transform, "Icon", new Vector2(30, 30), icon);
        img.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(30, 30));
        var t = UiFactory.Text(r.transform, "Value", "0", UiTheme.fontSize, TextAnchor.MiddleLeft, new Vector2(140, 36));
        t.bold = true;
        t.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(140, 36));
        return t;
    }
}

/*
 * Builds the widget tree of the career stats once and returns it as a holder of the references
 * that are needed later. Build hangs the button in the menu's top bar and the window in the
 * dialogs' canvas, then leaves the window hidden. StatsPanel takes over from there: it shows and
 * hides the window and, at each opening, writes fresh texts, colours and the chart sprite into the
 * widgets kept here. The two sides meet through array positions, so the row and column order used
 * here must match the order StatsPanel fills.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.art.textures;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The career stats' widgets in the menu: the "Stats" button in the top bar and, over the menu in
/// the dialogs' canvas, the window with the figures, the medals of each planet and the chart of
/// best times, laid out for 1280×720 reference pixels like the rest of the menu.
/// </summary>
public sealed class StatsLayout
{
    public Button button = null!, close = null!;
    /// <summary>The shade over the menu that holds the window; shown while the stats are open.</summary>
    public SceneObject window = null!;
    /// <summary>The figures' values, in the order <see cref="CareerStatsPage.Figures"/> gives them.</summary>
    public Text[] values = [];
    /// <summary>By planet, the counts of the medals in <see cref="medalOrder"/>.</summary>
    public Text[][] medalCounts = [];
    public Image chart = null!;
    public FocusGroup focus = null!;

    /// <summary>
    /// Column order, left to right. StatsPanel walks this same array and looks counts up by medal
    /// value, so reordering it moves the columns without mixing up the counts.
    /// </summary>
    public static readonly Medal[] medalOrder = [Medal.Author, Medal.Gold, Medal.Silver, Medal.Bronze];
    /// <summary>
    /// StatsPanel renders the chart at this size too, so widget and picture change together.
    /// </summary>
    public const int chartWidth = 820, chartHeight = 220;

    /// <summary>
    /// Needs a menu already laid out: its main panel must have a direct "Top Bar" child and its
    /// dialogs' canvas must exist.
    /// </summary>
    public static StatsLayout Build(MenuLayout ui, MenuSprites sprites, MenuValues values)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(sprites);
        ArgumentNullException.ThrowIfNull(values);
        var l = new StatsLayout();
        var bar = ui.mainMenuPanel.transform.Find("Top Bar")!;
        // Past the game's name (its box runs to 388), clear of the balances on the right.
        l.button = UiFactory.Button(bar, "Stats Button", "Stats", size: new Vector2(128, 52), color: UiTheme.panelLight);
        // Starts 16 past the name's box (404 - 388) and ends at 532.
        l.button.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(404, 0), new Vector2(128, 52));
        if (l.button.label != null) l.button.label.fontSize = UiTheme.smallSize;

        var (shade, box, close) = MenuLayout.TitledWindow(ui.dialogCanvas.transform, "Stats Window", "CAREER STATS", new Vector2(880, 640), 500, sprites.close, Color.FromHex("#182233F7"));
        l.window = shade.gameObject;
        l.close = close;
        var b = box.transform;

        // Empty stats serve only to get the rows: their number, labels and starting values. Later
        // openings replace the values alone, so a label must not depend on the player's figures.
        var figures = CareerStatsPage.Figures(new CareerStats());
        l.values = new Text[figures.Count];
        for (int i = 0; i < figures.Count; i++)
        {
            // Rows are 38 tall at a step of 40, leaving 2 between them: row 0 is at -90, row 3 at
            // -210.
            float y = -90 - i * 40;
            var label = UiFactory.Text(b, figures[i].label + " Label", figures[i].label, UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(220, 38), UiTheme.textDim);
            label.rectTransform.Place(new Vector2(0, 1), new Vector2(32, y), new Vector2(220, 38));
            var value = UiFactory.Text(b, figures[i].label, figures[i].value, UiTheme.smallSize, TextAnchor.MiddleRight, new Vector2(170, 38));
            value.bold = true;
            value.wrap = false;
            value.bestFit = true;
            value.minFontSize = 14;
            value.rectTransform.Place(new Vector2(0, 1), new Vector2(236, y), new Vector2(170, 38));
            l.values[i] = value;
        }
        var rule = UiFactory.Image(b, "Rule", new Vector2(2, 268), color: Color.FromHex("#FFFFFF22"));
        rule.raycastTarget = false;
        rule.rectTransform.Place(new Vector2(0, 1), new Vector2(428, -96), new Vector2(2, 268));

        var medalsTitle = UiFactory.Text(b, "Medals Label", "MEDALS BY PLANET", UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(400, 38), UiTheme.textDim);
        medalsTitle.rectTransform.Place(new Vector2(0, 1), new Vector2(452, -90), new Vector2(400, 38));
        l.medalCounts = new Text[3][];
        for (int p = 0; p < 3; p++)
        {
            float y = -134 - p * 80;
            var name = LevelGenerator.biomeNames[p];
            // The planet's own accent is used only when exactly three planets are given, so the
            // index stays in range; otherwise all three names take the theme's accent.
            var planet = UiFactory.Text(b, name + " Medals", name.ToUpperInvariant(), UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(400, 30),
                values.planets.Length == 3 ? Color.FromHex(values.planets[p].accent) : UiTheme.accent);
            planet.bold = true;
            planet.rectTransform.Place(new Vector2(0, 1), new Vector2(452, y), new Vector2(400, 30));
            l.medalCounts[p] = new Text[medalOrder.Length];
            for (int m = 0; m < medalOrder.Length; m++)
            {
                var cell = UiFactory.Rect(b, name + " " + MedalTimes.Name(medalOrder[m]), new Vector2(100, 36));
                // Cells are 100 wide at a step of 102, so the fourth starts at 452 + 306 = 758 and
                // ends at 858, inside the window's 880.
                cell.Place(new Vector2(0, 1), new Vector2(452 + m * 102, y - 34), new Vector2(100, 36));
                var disc = UiFactory.Image(cell.transform, "Disc", new Vector2(20, 20), color: MedalRow.ColourOf(medalOrder[m]));
                // Half of the 20 side, which rounds the square into a circle.
                disc.cornerRadius = 10;
                disc.raycastTarget = false;
                disc.outlineColor = Color.white;
                disc.outlineWidth = 1.5f;
                disc.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(20, 20));
                var count = UiFactory.Text(cell.transform, "Count", "0 " + MedalTimes.Name(medalOrder[m]), 18, TextAnchor.MiddleLeft, new Vector2(76, 36));
                count.wrap = false;
                count.bestFit = true;
                count.minFontSize = 12;
                count.raycastTarget = false;
                count.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(76, 36));
                l.medalCounts[p][m] = count;
            }
        }

        // The 12 extra leaves a 6 margin on each side of the centred chart.
        var page = UiFactory.Panel(b, "Chart Page", new Vector2(chartWidth + 12, chartHeight + 12), RaceChart.background);
        page.cornerRadius = 10;
        page.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(chartWidth + 12, chartHeight + 12));
        l.chart = UiFactory.Image(page.transform, "Chart", new Vector2(chartWidth, chartHeight), color: Color.white);
        l.chart.raycastTarget = false;
        l.chart.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(chartWidth, chartHeight));

        l.focus = shade.gameObject.AddComponent<FocusGroup>(g => g.onBack = () => l.close.Press());
        l.focus.Add(l.close);
        // Must end up inactive: StatsPanel takes an active window as already open, and its Open
        // would return without filling anything.
        shade.gameObject.SetActive(false);
        return l;
    }
}

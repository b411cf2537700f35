using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The career stats window of the menu: opened by its button, it reads the stats file (with what
/// still waits to be written) and shows the figures, the medals each planet's levels hold and the
/// chart of best times. The planet takes no tap while it is open.
/// </summary>
public sealed class StatsPanel : Component
{
    public StatsLayout? layout;
    public ClickDetector? planetTap;
    /// <summary>The author times known to this run; without it the medals folder is read as it is.</summary>
    public AuthorTimes? authorTimes;
    public MedalValues medalValues = new();
    /// <summary>Plays the menu's click.</summary>
    public Action? click;

    bool tapBefore;
    Texture2D? chartTexture;

    public bool isShown => layout != null && layout.window.activeSelfFlag;

    /// <summary>What was shown last (tests read it).</summary>
    public CareerStats shown { get; private set; } = new();

    float? AuthorOf(int level) => authorTimes != null ? authorTimes.Get(level, startTiming: false).time : CareerMedals.KeptAuthorTime(level);

    public void Open()
    {
        if (layout == null || isShown) return;
        click?.Invoke();
        Fill(CareerStatsStore.Shown(GameRun.Current));
        layout.window.SetActive(true);
        if (planetTap != null)
        {
            tapBefore = planetTap.on;
            planetTap.Switch(false);
        }
    }

    public void Close()
    {
        if (layout == null || !isShown) return;
        click?.Invoke();
        layout.window.SetActive(false);
        if (planetTap != null && tapBefore) planetTap.Switch(true);
    }

    void Fill(CareerStats s)
    {
        shown = s;
        var l = layout!;
        var figures = CareerStatsPage.Figures(s);
        for (int i = 0; i < figures.Count && i < l.values.Length; i++) l.values[i].text = figures[i].value;
        var counts = CareerMedals.Count(s, medalValues, AuthorOf);
        for (int p = 0; p < 3; p++)
            for (int m = 0; m < StatsLayout.medalOrder.Length; m++)
            {
                var medal = StatsLayout.medalOrder[m];
                int n = counts[p][(int)medal];
                l.medalCounts[p][m].text = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + MedalTimes.Name(medal);
                l.medalCounts[p][m].color = n > 0 ? UiTheme.text : UiTheme.textDim;
            }
        var chart = BestTimesChart.Of(s, level => CareerMedals.MedalOf(level, s.levels[level], medalValues, AuthorOf));
        var image = chart.Render(MedalRow.ColourOf, StatsLayout.chartWidth, StatsLayout.chartHeight);
        chartTexture = Texture2D.FromImage(image, "best times chart", chartTexture);
        l.chart.sprite = new Sprite(chartTexture, new Rect(0, 0, 1, 1), chartTexture.name);
    }
}

using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>The career stats window of the menu, reached with the pad alone.</summary>
public sealed class StatsPanelTests
{
    static void Pad(MenuFixture f, GamepadButton b)
    {
        Input.SetGamepadButton(b, true);
        f.input.Frame();
        Input.SetGamepadButton(b, false);
        f.input.Frame();
    }

    static SceneObject? Focused() => FocusGroup.Topmost()?.focused;

    [Fact]
    public void The_pad_opens_the_stats_from_the_top_bar_shows_the_file_with_its_medals_and_closes_them_again()
    {
        using var f = new MenuFixture(build: false);
        var s = new CareerStats { races = 12, wins = 7, secondsRaced = 3725, metresRidden = 251_400, topSpeed = 262.9f, diamonds = 9, enemiesDestroyed = 31 };
        // Limits of 100 s: gold (Forest), silver (Desert), outside the limit (Winter).
        s.KeepBest(1, 85, 100);
        s.KeepBest(2, 92, 100);
        s.KeepBest(3, 104, 100);
        File.WriteAllBytes(CareerStatsStore.FilePath, CareerStatsFormat.Encode(s));
        f.Load();
        var panel = f.menu.stats;
        Assert.False(panel.isShown);

        // Up from the planet lands in the top bar; the stats button is to the left along it.
        Pad(f, GamepadButton.DpadUp);
        for (int i = 0; i < 4 && Focused() != panel.layout!.button.gameObject; i++) Pad(f, GamepadButton.DpadLeft);
        Assert.Same(panel.layout!.button.gameObject, Focused());
        Pad(f, GamepadButton.A);
        Assert.True(panel.isShown);
        Assert.False(f.menu.clickDetector.on);
        Assert.Same(panel.layout.close.gameObject, Focused());

        Assert.Equal(["12", "7 (58 %)", "1 h 02 min", "251.4 km", "946 km/h", "9", "31"], panel.layout.values.Select(t => t.text));
        string[] Counts(int planet) => [.. panel.layout.medalCounts[planet].Select(t => t.text)];
        Assert.Equal(["0 Author", "1 Gold", "1 Silver", "1 Bronze"], Counts(0));
        Assert.Equal(["0 Author", "0 Gold", "1 Silver", "1 Bronze"], Counts(1));
        Assert.Equal(["0 Author", "0 Gold", "0 Silver", "0 Bronze"], Counts(2));
        Assert.Equal((StatsLayout.chartWidth, StatsLayout.chartHeight), (panel.layout.chart.sprite!.texture.width, panel.layout.chart.sprite.texture.height));

        Pad(f, GamepadButton.B);
        Assert.False(panel.isShown);
        Assert.True(f.menu.clickDetector.on);
        // Opening reads the file and writes nothing.
        Assert.Equal(CareerStatsFormat.Encode(s), File.ReadAllBytes(CareerStatsStore.FilePath));
    }
}

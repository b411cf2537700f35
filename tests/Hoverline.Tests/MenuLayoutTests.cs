/*
 * Builds the real menu in a headless world and compares the screen rectangles of its widgets. Each
 * test creates a MenuFixture without its scene, sets the window size and widget percentage, then
 * calls Load, so the layout is built with those values in place. It then drives the menu through
 * its states and passes sibling widgets to AssertApart, which checks them against the screen edges
 * and against each other. Blocks collects those siblings, and Overlap decides what counts as a
 * collision.
 */
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>The menu's widgets at the window sizes players use: nothing clipped by its neighbour, nothing off screen.</summary>
public sealed class MenuLayoutTests
{
    /// <summary>
    /// Rows with two values run at the default widget size of 100 percent.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720, 75)]
    [InlineData(1280, 720, 125)]
    [InlineData(1280, 720, 150)]
    [InlineData(1920, 1080, 150)]
    public void Nothing_overlaps_in_the_level_selection_the_upgrade_panel_or_the_loading_screen(int width, int height, int uiPercent = 100)
    {
        // Level 2 of 4: the fast-forward button and both arrows are shown.
        using var f = new MenuFixture(new Progress { lastUnlockedLevel = 3, currentlyViewedLevel = 2 }, build: false);
        Screen.width = width;
        Screen.height = height;
        // Must be saved before Load, and after the fixture has pointed the preferences at its own
        // data folder.
        new AccessSettings(false, false, uiPercent, false, false).Save();
        f.Load();
        f.input.Frame();
        f.input.Frame();
        var ui = f.menu.ui;
        var card = ui.levelText.transform.parent!;
        var topBar = ui.quitButton.transform.parent!;
        Assert.True(ui.fastForwardButton.gameObject.activeInHierarchy);

        // The navigation container is replaced by its children, so its own rectangle is not
        // compared with widgets it may span.
        var screen = Blocks(ui.mainMenuPanel.transform).Where(b => b.name != ui.levelNavigation.name).Concat(Blocks(ui.levelNavigation.transform));
        AssertApart("selection", screen, width, height);
        AssertApart("top bar", Blocks(topBar), width, height);
        AssertApart("level card", Blocks(card), width, height);

        f.menu.clickDetector.Tap();
        // The upgrade widgets are measured once the path is ready and the route map is active,
        // which takes a varying number of frames; RunUntil gives up after 600.
        Assert.True(f.RunUntil(() => PlanetChanger.isPathReady && ui.routeMap.gameObject.activeInHierarchy));
        AssertApart("upgrades", Blocks(ui.mainMenuPanel.transform).Where(b => b.name != ui.levelNavigation.name), width, height);
        AssertApart("level card with the route", Blocks(card), width, height);
        AssertApart("upgrade panel", Blocks(ui.upgradePanel.transform), width, height);
        foreach (var cat in new[] { "Speed", "Handling", "Power", "Build", "Laser" })
            AssertApart(cat + " row", Blocks(ui.rows[cat].slider.transform.parent!), width, height);

        // Loading: the bar and its caption run across nothing of the menu that is still shown.
        ui.playButton.Press();
        f.input.Frame();
        Assert.True(ui.loadSlider.gameObject.activeInHierarchy);
        var bar = Rect(ui.loadSlider.transform);
        var caption = Rect(ui.loadSlider.transform.Find("Caption")!);
        // Searches the whole scene and keeps active graphics below menuCanvas. Graphics of the bar
        // itself would be reported as overlaps if they were placed under that canvas.
        foreach (var g in SceneObject.FindComponents<Graphic>())
        {
            if (!g.gameObject.activeInHierarchy || !IsUnder(g.transform, ui.menuCanvas.transform)) continue;
            var r = Rect(g.transform);
            Assert.False(Overlap(r, bar) || Overlap(r, caption), $"{Path(g.transform)} at {r} lies under the loading bar at {width}x{height}");
        }
    }

    [Theory]
    [InlineData(1280, 720, 75)]
    [InlineData(1280, 720, 150)]
    [InlineData(1920, 1080, 150)]
    public void The_options_and_the_accessibility_window_stay_on_screen_at_every_widget_size(int width, int height, int uiPercent)
    {
        using var f = new MenuFixture(build: false);
        Screen.width = width;
        Screen.height = height;
        new AccessSettings(false, false, uiPercent, false, false).Save();
        f.Load();
        var ui = f.menu.ui;
        ui.optionsButton.Press();
        f.input.Frame();
        // As with the navigation above, the "Rows Below" container gives way to the children of
        // its lock track.
        AssertApart("options", Blocks(ui.optionsBox.transform).Where(b => b.name != "Rows Below").Concat(Blocks(ui.optionsRowsBelowLockTrack.transform)), width, height);
        ui.accessButton.onClick.Invoke();
        f.input.Frame();
        var box = ui.access.window!.transform.Find("Panel")!;
        var card = Rect(box);
        // The minimum height scales with the window and shrinks with small widget sizes, but does
        // not grow above 100 percent: 352 pixels at 720 and 75 percent, 704.5 at 1080 and 150
        // percent.
        Assert.True(card.height >= 470 * height / 720f * MathF.Min(1, uiPercent / 100f) - 0.5f, $"the window shrank below its size at {uiPercent} %");
        AssertApart("accessibility", Blocks(box), width, height);
    }

    static IEnumerable<(string name, Rect rect)> Blocks(Transform parent)
    {
        // Looks at direct children only, so a widget is not compared with its own contents.
        // Inactive children and those without a RectTransform are skipped.
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.gameObject.activeInHierarchy && c.gameObject.GetComponent<RectTransform>() != null) yield return (c.gameObject.name, Rect(c));
        }
    }

    static Rect Rect(Transform t) => t.gameObject.GetComponent<RectTransform>()!.screenRect;

    // Edges that touch as laid out may cross by a rounding error at a fractional widget size.
    const float touch = 0.01f;

    /// <summary>
    /// Rectangles collide when they cross on both axes by more than the tolerance: an edge at
    /// 100.005 against a neighbour starting at 100 still passes.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax - touch && b.x < a.xMax - touch && a.y < b.yMax - touch && b.y < a.yMax - touch;

    static bool IsUnder(Transform t, Transform root)
    {
        // The walk starts at t itself, so the root counts as being under itself.
        for (var p = t; p != null; p = p.parent) if (p == root) return true;
        return false;
    }

    static string Path(Transform t) => t.parent == null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

    static void AssertApart(string where, IEnumerable<(string name, Rect rect)> blocks, int width, int height)
    {
        var list = blocks.ToList();
        // With fewer than two blocks the pair loop would pass without comparing anything, for
        // instance after a panel failed to open.
        Assert.True(list.Count >= 2, $"{where}: nothing to compare");
        const float slack = 0.5f;
        foreach (var (name, r) in list)
            Assert.True(r.x >= -slack && r.y >= -slack && r.xMax <= width + slack && r.yMax <= height + slack, $"{where}: {name} at {r} leaves the {width}x{height} screen");
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                Assert.False(Overlap(list[i].rect, list[j].rect), $"{where} at {width}x{height}: {list[i].name} {list[i].rect} overlaps {list[j].name} {list[j].rect}");
    }
}

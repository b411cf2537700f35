/*
 * Tests what the interface widgets look like once drawn: that they stay on the screen, that texts
 * fit and that colours come from the world's palette. UiHarness supplies a game world of a given
 * size and a painter that records its calls, and the layout test checks those calls and the
 * laid-out texts. Save can also write the same interface to a picture for a person to view, and
 * does nothing unless an environment variable asks for it.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services.Ads;
using Hoverline.Engine.UI;

namespace Hoverline.Engine.Tests;

public class UiLookTests
{
    /// <summary>
    /// Builds an options dialog with one widget of each common kind, so the card is tested over a
    /// filled screen.
    /// </summary>
    static void Sample(Transform canvas)
    {
        var panel = UiFactory.Panel(canvas, "Options", new Vector2(560, 420));
        var title = UiFactory.Text(panel.transform, "Title", "OPTIONS", UiTheme.titleSize);
        title.bold = true;
        title.rectTransform.Stretch(new Vector2(0, 1), Vector2.One, 24, -84, 24, 16);
        var music = UiFactory.Slider(panel.transform, "Music", 0, 1, 0.7f);
        music.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(420, 56));
        var toggle = UiFactory.Toggle(panel.transform, "Lock", "Lock music track", true);
        toggle.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(420, 72));
        UiFactory.Button(panel.transform, "Close", "CLOSE").GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(280, 72));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Sponsor_card_and_a_dialog_fit_the_screen_and_their_texts_fit_their_rects(int w, int h)
    {
        using var ui = new UiHarness(w, h);
        var canvas = UiFactory.Canvas("menu");
        Sample(canvas.transform);
        // Taken before the card opens, so this picture shows the dialog alone.
        Save(w, h, "menu");
        SponsorCard.Open(5, new SponsorMessage("DUNE & DRIFT BEARINGS", "Sand-proof from the first dune to the last. Ride the Desert stages worry-free."), "SPONSOR", () => { }, () => { });
        ui.Frame();
        var painter = ui.Render();
        foreach (var c in painter.calls)
        {
            // Half a pixel of slack on each side allows for rounding in the layout.
            Assert.True(c.rect.x >= -0.5f && c.rect.y >= -0.5f && c.rect.xMax <= w + 0.5f && c.rect.yMax <= h + 0.5f, $"{c.kind} {c.text} at {c.rect} leaves the screen");
        }
        foreach (var t in SceneObject.FindComponents<Text>())
        {
            // Wrapped lines are measured one by one at the size they are drawn, with one pixel of
            // slack.
            var r = t.rectTransform.screenRect;
            foreach (var line in t.layoutLines)
                Assert.True(painter.MeasureText(line, t.drawnFontSize).X <= r.width + 1, $"'{line}' of {t.name} is wider than its rect");
        }
        // Sizes are meant for a height of 720 and grow with the screen: at 1080 the text is 1.5
        // times as large.
        Assert.Equal(UiTheme.fontSize * h / 720f, SceneObject.Find("Message")!.GetComponent<Text>()!.drawnFontSize, 2);

        Save(w, h, "card");
    }

    // Look at it: HOVERLINE_UI_PNG=/tmp/ui.png dotnet test --filter UiLook
    static void Save(int w, int h, string what)
    {
        // Unset and empty both mean that no picture is wanted.
        if (Environment.GetEnvironmentVariable("HOVERLINE_UI_PNG") is not { Length: > 0 } png) return;
        var img = new RasterImage(w, h, Color.FromHex("#3A5A40"));
        UiSystem.Render(new UiRasterPainter(img));
        // With /tmp/ui.png the menu at width 1280 goes to /tmp/ui-menu-1280.png, so cases and
        // stages do not overwrite each other.
        img.Save(png.Replace(".png", $"-{what}-{w}.png", StringComparison.Ordinal));
    }

    // The colours are the program's: a world it gave a palette draws every widget in it, and one it
    // gave none in the engine's plain palette, whatever another world beside it uses.
    [Fact]
    public void Widgets_take_the_colours_of_their_worlds_palette()
    {
        // Three clearly different colours, so a widget that takes the wrong role is noticed.
        var red = new UiPalette { accent = Color.FromHex("#FF0000"), panel = Color.FromHex("#00FF00"), text = Color.FromHex("#0000FF") };
        // Builds new widgets in whichever world is current and returns their accent, panel and
        // text colours in that order.
        Color[] Drawn()
        {
            var canvas = UiFactory.Canvas("menu");
            var panel = UiFactory.Panel(canvas.transform, "Panel", new Vector2(200, 100));
            var button = UiFactory.Button(panel.transform, "Go", "GO");
            return [button.GetComponent<Image>()!.color, panel.color, UiFactory.Text(panel.transform, "T", "t").color];
        }

        using (var given = new UiHarness())
        {
            // Set before the widgets are built, since their colours are read straight after
            // creation.
            given.game.world.Set(red);
            Assert.Equal([red.accent, red.panel, red.text], Drawn());
        }
        using var plain = new UiHarness();
        Assert.Equal([UiPalette.plain.accent, UiPalette.plain.panel, UiPalette.plain.text], Drawn());
        // If the two accents were equal, the checks above could not tell the palettes apart.
        Assert.NotEqual(red.accent, UiPalette.plain.accent);
    }
}

/*
 * Checks where widgets end up on screen and what is drawn for them. Tests build widgets with
 * UiFactory under a canvas while a UiHarness is alive, then read either screenRect or the calls
 * recorded by one Render pass. Layout values such as anchoredPosition and sizeDelta are in canvas
 * units, while screenRect is in pixels with y pointing up from the bottom of the window. The two
 * agree at 1280×720, where the canvas scale is 1, and differ by 1.5 at 1920×1080. Most expected
 * numbers come straight from that rule and can be recomputed by hand.
 */
using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// In the first row the pivot lands at x = 1280 - 20 = 1260, and a pivot of 1 puts the whole
    /// width to its left: 1260 - 200 = 1060. In the stretched top bar the anchors span 1280, so a
    /// size of -40 means 40 less than that span: 1240 wide, starting at 640 - 620 = 20.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size → rect at 1280×720
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -20f, 20f, 200f, 80f, 1060f, 20f, 200f, 80f)]       // bottom-right corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 100f, 300f, 72f, 490f, 424f, 300f, 72f)] // centre, raised
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, -40f, 60f, 20f, 660f, 1240f, 60f)]        // top bar stretched across
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -100f, 50f, 50f, 1180f, 620f)]   // full screen inset 50
    public void Anchors_pivot_and_offsets_place_the_rect_and_scale_to_1080p(float aminX, float aminY, float amaxX, float amaxY, float pX, float pY,
        float posX, float posY, float w, float h, float ex, float ey, float ew, float eh)
    {
        // The expected pixels are given for 720p, and k turns them into those of the second
        // window.
        foreach (var (sw, sh, k) in new[] { (1280, 720, 1f), (1920, 1080, 1.5f) })
        {
            using var ui = new UiHarness(sw, sh);
            var canvas = UiFactory.Canvas("c");
            var rt = UiFactory.Rect(canvas.transform, "r");
            rt.anchorMin = new Vector2(aminX, aminY);
            rt.anchorMax = new Vector2(amaxX, amaxY);
            rt.pivot = new Vector2(pX, pY);
            rt.anchoredPosition = new Vector2(posX, posY);
            rt.sizeDelta = new Vector2(w, h);
            var r = rt.screenRect;
            Assert.Equal(ex * k, r.x, 3);
            Assert.Equal(ey * k, r.y, 3);
            Assert.Equal(ew * k, r.width, 3);
            Assert.Equal(eh * k, r.height, 3);
            // Unlike screenRect, size stays in canvas units, so it is compared without k and must
            // be the same in both windows.
            Assert.Equal(ew, rt.size.X, 3);
            Assert.Equal(eh, rt.size.Y, 3);
        }
    }

    [Fact]
    public void Nested_rects_follow_their_parent_and_helpers_inset_them()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = UiFactory.Canvas("c");
        var panel = UiFactory.Panel(canvas.transform, "panel", new Vector2(600, 400));
        // Anchored at (0, 0), the panel has its lower left corner at (40, 40), which the scale of
        // 1.5 turns into pixel (60, 60).
        panel.rectTransform.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(600, 400));
        var inner = UiFactory.Rect(panel.transform, "inner");
        // The insets are canvas units too. The left edge is 60 + 10 × 1.5 = 75 and the bottom edge
        // 60 + 20 × 1.5 = 90. The width is (600 - 10 - 30) × 1.5 = 840 and the height (400 - 20 -
        // 40) × 1.5 = 510.
        inner.Stretch(Vector2.Zero, Vector2.One, left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new Rect(60, 60, 900, 600), panel.rectTransform.screenRect);
        Assert.Equal(new Rect(75, 90, 840, 510), inner.screenRect);
    }

    /// <summary>
    /// For 2560×720 the width ratio is 2 and the height ratio 1. A match of 0 takes the width, 1
    /// takes the height, and 0.5 gives their geometric mean, √2; a plain average would give 1.5 and
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(2560, 720, 1f, 1f)]  // a wide window matched on height keeps the size of things
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]
    public void Scale_factor_blends_width_and_height_ratios(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ScaleFor(w, h, Canvas.defaultReferenceResolution, match), 4);
    }

    [Fact]
    public void Text_wraps_to_its_width_and_aligns_inside_its_rect()
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c");
        // 0.55 × 20 = 11 px per glyph in the headless painter: 220 px holds 20 glyphs.
        var t = UiFactory.Text(canvas.transform, "t", "alpha beta gamma delta epsilon", 20, TextAnchor.UpperRight, new Vector2(220, 200));
        t.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(220, 200));
        var calls = ui.Render().calls;
        // The first line has 16 glyphs, 176 px. Adding " delta" would make 22 glyphs or 242 px,
        // more than the 220 available, so the break falls before it.
        Assert.Equal(new[] { "alpha beta gamma", "delta epsilon" }, t.layoutLines);
        var first = calls[0];
        Assert.Equal("alpha beta gamma", first.text);
        Assert.Equal(220f, first.rect.xMax, 3);      // right aligned
        Assert.Equal(200f, first.rect.yMax, 3);      // first line touches the top
        // The first line occupies y 180 to 200. The second starts 24 px lower, at 156, so the line
        // spacing for size 20 is 1.2 times the font size.
        Assert.Equal(200f - 20f - 24f, calls[1].rect.y, 3); // next baseline one line spacing lower

        t.alignment = TextAnchor.MiddleCenter;
        t.text = "mid";
        // Single also proves that a pass reports just its own calls and that the old two-line
        // layout is gone after the text changed.
        var c = ui.Render().calls.Single();
        Assert.Equal(110f, c.rect.center.X, 3);
        Assert.Equal(100f, c.rect.center.Y, 3);
    }

    [Fact]
    public void Best_fit_shrinks_text_until_it_fits_but_not_below_its_minimum()
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c");
        var t = UiFactory.Text(canvas.transform, "t", "Distance: 12.5 k", 40, size: new Vector2(200, 60));
        // Without wrapping the text stays on one line, so shrinking is the only way to fit the
        // width. At the full size of 40 it would need 352 px.
        t.wrap = false;
        t.bestFit = true;
        ui.Render();
        // 16 glyphs × 0.55 × size must fit 200 px: size ≤ 22.7.
        Assert.InRange(t.drawnFontSize, 18f, 22.73f);
        t.minFontSize = 30;
        // At size 30 the line needs 264 px and overflows the 200 px rect; the minimum wins over
        // fitting.
        ui.Render();
        Assert.Equal(30f, t.drawnFontSize, 3);
    }

    [Fact]
    public void Outlined_bold_text_draws_the_outline_first_and_the_glyphs_on_top()
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c");
        var t = UiFactory.Text(canvas.transform, "t", "GO", 30, color: Color.white);
        t.outlineWidth = 2;
        t.bold = true;
        var calls = ui.Render().calls;
        // 16 draws in the outline colour come before 2 in the text colour. Later draws cover
        // earlier ones, so the order matters as much as the count: an outline drawn last would
        // hide the glyphs.
        Assert.Equal(18, calls.Count);
        Assert.All(calls.Take(16), c => Assert.Equal(t.outlineColor, c.color));
        Assert.All(calls.Skip(16), c => Assert.Equal(Color.white, c.color));
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_inactive_widgets_not_at_all()
    {
        using var ui = new UiHarness();
        // The canvases are made in the order 10, -1, 0, so neither creation order nor its reverse
        // gives the expected result.
        var top = UiFactory.Canvas("top", 10);
        UiFactory.Text(top.transform, "a", "top");
        var bottom = UiFactory.Canvas("bottom", -1);
        UiFactory.Text(bottom.transform, "b", "bottom");
        var hidden = UiFactory.Text(bottom.transform, "h", "hidden");
        hidden.gameObject.SetActive(false);
        var mid = UiFactory.Canvas("mid", 0);
        UiFactory.Text(mid.transform, "m", "mid");
        Assert.Equal(new[] { "bottom", "mid", "top" }, ui.Render().Texts());
        // Switching off the canvas object must silence the text below it, although that text is
        // still active itself.
        top.gameObject.SetActive(false);
        Assert.Equal(new[] { "bottom", "mid" }, ui.Render().Texts());
    }

    [Fact]
    public void Group_alpha_fades_children_and_a_mask_clips_them()
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c");
        var panel = UiFactory.Panel(canvas.transform, "p", color: new Color(1, 1, 1, 0.8f));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        panel.gameObject.AddComponent<RectMask>();
        UiFactory.Image(panel.transform, "child", color: Color.red);
        var calls = ui.Render().calls;
        // The group sits on the panel itself and fades it too: 0.8 × 0.5 = 0.4. The child gets 1 ×
        // 0.5 = 0.5, which shows that it takes the group's alpha but not the alpha of the panel's
        // colour.
        Assert.Equal(0.4f, calls[0].color.a, 4);
        // The mask clips what lies below the panel in the hierarchy, not the panel's own graphic.
        Assert.Null(calls[0].clip);
        Assert.Equal(0.5f, calls[1].color.a, 4);
        Assert.Equal(panel.rectTransform.screenRect, calls[1].clip);
    }

    [Theory]
    // method, origin, amount → covered fraction of the left and right halves and bottom and top halves
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0.5f, 0f, 0.25f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 0f, 0.5f, 0.25f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, 0f, 0.5f, 0f, 0.5f)]   // from the top, clockwise: the upper right quarter
    [InlineData(FillMethod.Radial360, 2, 0.5f, 0f, 1f, 0.5f, 0.5f)]    // the right half
    [InlineData(FillMethod.Radial360, 0, 0.75f, 1f, 0.5f, 0.5f, 1f)]   // from the bottom: left half and upper right
    public void Filled_images_cover_the_expected_part(FillMethod method, int origin, float amount, float left, float right, float bottom, float top)
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c");
        var img = UiFactory.Image(canvas.transform, "i", new Vector2(200, 200));
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var r = img.rectTransform.screenRect;
        var calls = ui.Render().calls;
        // Drawn area inside each half, as a fraction of that half.
        float Area(Rect half) => calls.Sum(c => Overlap(c.rect, half)) / (r.width * r.height);
        Assert.Equal(left, Area(new Rect(r.x, r.y, r.width / 2, r.height)) * 2, 1);
        Assert.Equal(right, Area(new Rect(r.center.X, r.y, r.width / 2, r.height)) * 2, 1);
        Assert.Equal(bottom, Area(new Rect(r.x, r.y, r.width, r.height / 2)) * 2, 1);
        Assert.Equal(top, Area(new Rect(r.x, r.center.Y, r.width, r.height / 2)) * 2, 1);
    }

    static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x);
        float h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y);
        // Both sides must be checked before multiplying. Rects apart on both axes give two
        // negative sides, whose product would look like a real area.
        return w > 0 && h > 0 ? w * h : 0;
    }

    [Fact]
    public void Override_sprite_replaces_the_sprite_and_uv_follows_the_fill()
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c");
        var normal = Sprite.Create(new Texture2D(8, 8));
        // This sprite is the right half of its texture, so its uv starts at 0.5 and is 0.5 wide.
        var pushed = Sprite.Create(new Texture2D(16, 8), new Rect(8, 0, 8, 8));
        var img = UiFactory.Image(canvas.transform, "i", sprite: normal);
        Assert.Same(normal.texture, ui.Render().calls.Single().texture);
        img.overrideSprite = pushed;
        img.type = ImageType.Filled;
        img.fillAmount = 0.5f;
        var c = ui.Render().calls.Single();
        Assert.Same(pushed.texture, c.texture);
        // Filling half of the sprite from the left keeps u at 0.5 and halves the width to 0.25, so
        // the picture is cut off rather than squeezed.
        Assert.Equal(new Rect(0.5f, 0, 0.25f, 1), c.uv);
    }

    [Fact]
    public void Layout_group_stacks_active_children_and_closes_the_gap_of_a_hidden_one()
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c");
        var menu = UiFactory.Rect(canvas.transform, "menu", new Vector2(400, 600));
        menu.gameObject.AddComponent<LayoutGroup>(l => l.spacing = 16);
        var buttons = new[] { "Play", "Options", "Quit" }.Select(n => UiFactory.Button(menu.transform, n, n)).ToArray();
        ui.Render();
        Rect R(int i) => buttons[i].GetComponent<RectTransform>()!.screenRect;
        // 3 × 72 + 2 × 16 = 248 tall, centred on the screen's middle (y 360).
        Assert.Equal(360f + 124f, R(0).yMax, 3);
        Assert.Equal(R(0).y - 16f, R(1).yMax, 3);
        Assert.Equal(360f - 124f, R(2).y, 3);
        Assert.Equal(640f, R(1).center.X, 3);

        // Two buttons and one gap are left: 2 × 72 + 16 = 160 tall, so the stack now reaches 80
        // above and below the middle.
        buttons[1].gameObject.SetActive(false);
        ui.Render();
        Assert.Equal(360f + 80f, R(0).yMax, 3);
        Assert.Equal(R(0).y - 16f, R(2).yMax, 3);
        // The hit test sees the new places too.
        Assert.Equal("Quit", UiSystem.Raycast(R(2).center)!.name);
    }
}

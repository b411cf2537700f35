/*
 * Draws the menu to PNG files in /tmp without a window, by giving UiSystem.Render a painter that
 * writes into a RasterImage. The test takes three pictures for each of two levels: the idle menu,
 * the menu once the planet's path is ready, and the state after an upgrade is picked and
 * confirmed. Each picture needs a new image, because the painter blends over what is already
 * there.
 */
using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;
namespace Hoverline.Tests;
sealed class RasterPainter(RasterImage img) : IUiPainter
{
    readonly Stack<Rect> clips = new();
    /// <summary>
    /// The image counts rows the other way from the UI: with a height of 720, y 0 lands on row 719.
    /// Pixels outside the image are dropped.
    /// </summary>
    void Px(int x, int y, Color c) { int yy = img.height - 1 - y; if (img.Contains(x, yy)) img.BlendPixel(x, yy, c); }
    public void FillRect(Rect r, Color color, float cr = 0)
    {
        for (int y = (int)r.y; y < (int)MathF.Ceiling(r.yMax); y++) for (int x = (int)r.x; x < (int)MathF.Ceiling(r.xMax); x++)
        {
            var q = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - r.center) - new Vector2(r.width / 2, r.height / 2) + new Vector2(cr);
            // d is the signed distance from the pixel centre to the rounded edge, negative inside,
            // and 0.5 - d turns it into coverage. For a 10 by 10 box at the origin, pixel (0, 0)
            // has d -0.5 and is full; with a radius of 4, d is about 0.95 and the pixel stays
            // empty.
            float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - cr;
            float a = Math.Clamp(0.5f - d, 0, 1); if (a > 0) Px(x, y, color with { a = color.a * a });
        }
    }
    public void StrokeRect(Rect r, Color color, float t, float cr = 0) { }
    public void DrawTexture(Texture2D tex, Rect r, Rect uv, Color tint)
    {
        for (int y = (int)r.y; y < (int)r.yMax; y++) for (int x = (int)r.x; x < (int)r.xMax; x++)
        {
            float u = uv.x + uv.width * (x + 0.5f - r.x) / r.width, v = uv.y + uv.height * (y + 0.5f - r.y) / r.height;
            // Takes the one texel under the pixel centre, without filtering; the clamp keeps u or
            // v of 1 and above inside the texture.
            var c = tex.pixels[Math.Clamp((int)(v * tex.height), 0, tex.height - 1) * tex.width + Math.Clamp((int)(u * tex.width), 0, tex.width - 1)].ToColor() * tint;
            Px(x, y, c);
        }
    }
    public void DrawText(string text, Vector2 p, float size, Color color)
    {
        int s = Math.Max(1, (int)MathF.Round(size / 8f));
        img.DrawText((int)p.X, img.height - (int)(p.Y + size), text, color, s);
    }
    /// <summary>
    /// The scale must match DrawText, or measured and drawn widths differ: size 24 gives 3, and
    /// small sizes stay at 1.
    /// </summary>
    public Vector2 MeasureText(string text, float size) { int s = Math.Max(1, (int)MathF.Round(size / 8f)); return new Vector2(RasterImage.MeasureText(text, s), size); }
    public void PushClip(Rect r) => clips.Push(r);
    public void PopClip() => clips.Pop();
}
public class TmpUiShot
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Shot(int level)
    {

        using var f = new MenuFixture(new Progress { lastUnlockedLevel = 4, currentlyViewedLevel = level, currentCoins = level == 1 ? 500 : 300, currentDiamonds = level == 1 ? 2 : 0 });
        if (level == 2) { Hoverline.Engine.Core.Screen.width = 1920; Hoverline.Engine.Core.Screen.height = 1080; }
        var img0 = new RasterImage(Hoverline.Engine.Core.Screen.width, Hoverline.Engine.Core.Screen.height, Color.FromHex("#7FA8C8"));
        UiSystem.Render(new RasterPainter(img0));
        img0.Save($"/tmp/menu-ui-{level}-idle.png");
        using var cap = Hoverline.Engine.Core.Log.StartCapture();
        f.menu.clickDetector.Tap();
        bool ok = f.RunUntil(() => PlanetChanger.isPathReady);
        // The log has to be written before the assert, which ends the test when the path never
        // became ready.
        if (!ok) File.WriteAllLines($"/tmp/fail-{level}.log", cap.Lines);
        Assert.True(ok);
        f.input.Frame();
        var img = new RasterImage(Hoverline.Engine.Core.Screen.width, Hoverline.Engine.Core.Screen.height, Color.FromHex("#7FA8C8"));
        UiSystem.Render(new RasterPainter(img));
        img.Save($"/tmp/menu-ui-{level}.png");
        f.menu.ui.rows["Speed"].plus.Press();
        f.menu.ui.confirmButton.Press();
        img = new RasterImage(Hoverline.Engine.Core.Screen.width, Hoverline.Engine.Core.Screen.height, Color.FromHex("#7FA8C8"));
        UiSystem.Render(new RasterPainter(img));
        img.Save($"/tmp/menu-ui-{level}-dialog.png");
    }
}

using System.Diagnostics;
using Hoverline.Engine.Core;
using Raylib_cs;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>
/// The cheapest frame the window can show: one full-screen textured quad, cleared and swapped. A race
/// frame measured beside it says how much of the frame is the game's own work.
/// </summary>
public static class QuadFloor
{
    public sealed record Result(int width, int height, string glRenderer, long frames, double median, double p99, double max);

    /// <summary>Draws <paramref name="warmup"/> frames unmeasured, then <paramref name="frames"/> timed ones.</summary>
    public static Result Measure(int width, int height, int frames, int warmup = 30)
    {
        if (X11Display.Problem() is { } problem)
            throw new InvalidOperationException($"{problem}; run under a desktop or Xvfb");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(0);
        Raylib_cs.Raylib.InitWindow(width, height, "Hoverline quad floor");
        X11Display.Release();
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        try
        {
            // A texture with detail in it, sampled with filtering like the game's ground.
            var image = Raylib_cs.Raylib.GenImageChecked(512, 512, 16, 16, new Raylib_cs.Color(90, 120, 60, 255), new Raylib_cs.Color(140, 160, 90, 255));
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.UnloadImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            string gpu = GlLoader.Create().GetStringS(Silk.NET.OpenGL.StringName.Renderer) ?? "unknown";
            var ms = new FrameTimeHistogram();
            long last = Stopwatch.GetTimestamp();
            for (int i = 0; i < warmup + frames; i++)
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
                Raylib_cs.Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, w, h), default, 0, Raylib_cs.Color.White);
                Raylib_cs.Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                if (i >= warmup) ms.Add((float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
            Raylib_cs.Raylib.UnloadTexture(texture);
            return new Result(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), gpu, ms.count,
                Math.Round(ms.Median, 3), Math.Round(ms.P99, 3), Math.Round(ms.max, 3));
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Raylib_cs;
using InputState = Hoverline.Engine.Input.Input;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>
/// A native window through raylib: polls input into <see cref="InputState"/>, draws the cameras with
/// <see cref="GlRenderer"/>, then the widget layer, and plays the mixed sound.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly GlRenderer renderer;
    readonly RaylibUiPainter painter;
    readonly RaylibAudioOutput audio;
    readonly Dictionary<int, Vector2> lastTouch = new();
    readonly List<Input.Touch> touchList = new();
    readonly HashSet<int> seen = new();
    readonly List<int> gone = new();
    readonly RenderTimings timings = new();
    World? lastWorld;
    bool disposed, frameOpen;
    double lastFrame;

    public RaylibBackend(WindowOptions options)
    {
        // Without a display GLFW fails and raylib carries on into a crash: refuse first, clearly.
        if (X11Display.Problem() is { } problem)
            throw new InvalidOperationException($"{problem}; run under a desktop or Xvfb, or use --headless");
        var flags = ConfigFlags.ResizableWindow;
        if (options.vsync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.width, options.height, options.title);
        X11Display.Release();
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(320, 180);
        if (options.fullscreen)
        {
            int m = Raylib_cs.Raylib.GetCurrentMonitor();
            Raylib_cs.Raylib.SetWindowSize(Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m));
            Raylib_cs.Raylib.ToggleFullscreen();
        }
        renderer = new GlRenderer(GlLoader.Create());
        string? font = null;
        try { font = Resources.FullPath("fonts/DejaVuSans.ttf"); } catch (ResourceException) { }
        painter = new RaylibUiPainter(renderer, font);
        audio = new RaylibAudioOutput();
        UpdateScreen();
        string gpu = renderer.GL.GetStringS(Silk.NET.OpenGL.StringName.Renderer) ?? "unknown";
        RunStats.Set("renderMs", timings);
        RunStats.Set("glRenderer", gpu);
        RunStats.Set("window", $"{Screen.width}x{Screen.height}");
        Log.Info($"OpenGL renderer {gpu}");
        Log.Info($"Window {Screen.width}x{Screen.height} open, {Screen.dpi:0} dpi, audio {(audio.ready ? "on" : "silent")}");
    }

    public bool quitRequested { get; set; }

    public double Now() => clock.Elapsed.TotalSeconds;

    static void UpdateScreen()
    {
        Screen.width = Raylib_cs.Raylib.GetScreenWidth();
        Screen.height = Raylib_cs.Raylib.GetScreenHeight();
        int m = Raylib_cs.Raylib.GetCurrentMonitor();
        int mmWidth = Raylib_cs.Raylib.GetMonitorPhysicalWidth(m);
        int pxWidth = Raylib_cs.Raylib.GetMonitorWidth(m);
        Screen.dpi = DpiOf(pxWidth, mmWidth);
    }

    /// <summary>Dots per inch from a monitor's width in pixels and millimetres; 96 when either is unknown or absurd.</summary>
    public static float DpiOf(int pixels, int millimetres)
    {
        if (pixels <= 0 || millimetres <= 0) return 96f;
        float dpi = pixels / (millimetres / 25.4f);
        return dpi is < 40f or > 1000f ? 96f : dpi;
    }

    public void BeginFrame()
    {
        if (Raylib_cs.Raylib.WindowShouldClose()) quitRequested = true;
        UpdateScreen();
        PollInput();
        double now = Now();
        InputState.BeginFrame((float)Math.Clamp(now - lastFrame, 0, 0.25));
        lastFrame = now;
    }

    void PollInput()
    {
        foreach (var (key, rl) in KeyMap.keys)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(rl)) InputState.SetKey(key, true);
            if (Raylib_cs.Raylib.IsKeyReleased(rl)) InputState.SetKey(key, false);
        }
        var mp = Raylib_cs.Raylib.GetMousePosition();
        InputState.SetMousePosition(new Vector2(mp.X, Screen.height - mp.Y));
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            if (Raylib_cs.Raylib.IsMouseButtonPressed(mb)) InputState.SetMouseButton(b, true);
            if (Raylib_cs.Raylib.IsMouseButtonReleased(mb)) InputState.SetMouseButton(b, false);
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        InputState.mouseScrollDelta = new Vector2(wheel.X, wheel.Y);
        PollTouches();
        PollGamepad();
    }

    // GLFW reports the mouse as touch point 0 on some desktops; only more than the mouse counts as touch.
    void PollTouches()
    {
        int n = Math.Min(Raylib_cs.Raylib.GetTouchPointCount(), 10);
        bool real = n > 1 || (n == 1 && Raylib_cs.Raylib.GetTouchPointId(0) != 0);
        if (!real && !InputState.touchSupported) return;
        InputState.touchSupported = true;
        touchList.Clear();
        seen.Clear();
        for (int i = 0; i < n; i++)
        {
            int id = Raylib_cs.Raylib.GetTouchPointId(i);
            var p = Raylib_cs.Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, Screen.height - p.Y);
            seen.Add(id);
            if (lastTouch.TryGetValue(id, out var last))
                touchList.Add(new Input.Touch(id, pos, pos - last, pos == last ? Input.TouchPhase.Stationary : Input.TouchPhase.Moved));
            else touchList.Add(new Input.Touch(id, pos, Vector2.Zero, Input.TouchPhase.Began));
            lastTouch[id] = pos;
        }
        gone.Clear();
        foreach (var (id, last) in lastTouch)
            if (!seen.Contains(id))
            {
                touchList.Add(new Input.Touch(id, last, Vector2.Zero, Input.TouchPhase.Ended));
                gone.Add(id);
            }
        foreach (var id in gone) lastTouch.Remove(id);
        InputState.SetTouches(touchList);
    }

    static void PollGamepad()
    {
        const int pad = 0;
        bool connected = Raylib_cs.Raylib.IsGamepadAvailable(pad);
        InputState.gamepadConnected = connected;
        if (!connected)
        {
            InputState.leftStick = Vector2.Zero;
            InputState.leftTrigger = InputState.rightTrigger = 0;
            foreach (var (b, _) in KeyMap.pad) InputState.SetGamepadButton(b, false);
            return;
        }
        float x = Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        float y = -Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        InputState.leftStick = new Vector2(DeadZone(x), DeadZone(y));
        // Triggers rest at -1 and press to +1.
        InputState.leftTrigger = Math.Clamp((Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
        InputState.rightTrigger = Math.Clamp((Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
        foreach (var (b, rl) in KeyMap.pad) InputState.SetGamepadButton(b, Raylib_cs.Raylib.IsGamepadButtonDown(pad, rl));
    }

    static float DeadZone(float v) => MathF.Abs(v) < 0.12f ? 0f : v;

    public void EndFrame(World world)
    {
        long t0 = Stopwatch.GetTimestamp();
        lastWorld = world;
        Raylib_cs.Raylib.BeginDrawing();
        frameOpen = true;
        DrawFrame();
        Raylib_cs.Raylib.EndDrawing();
        frameOpen = false;
        audio.Pump();
        timings.Add((float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    void DrawFrame(bool replay = false)
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        renderer.Render(w, h, replay);
        UiSystem.Render(painter);
        painter.EndFrame();
        Rlgl.DrawRenderBatchActive();
    }

    public bool SaveScreenshot(string path)
    {
        if (disposed || lastWorld == null) return false;
        // The last frame was swapped away; draw it again (nothing has moved since) and read it back.
        if (!frameOpen) Raylib_cs.Raylib.BeginDrawing();
        DrawFrame(replay: true);
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        var pixels = renderer.ReadPixels(w, h);
        Raylib_cs.Raylib.EndDrawing();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rendering.PngWriter.Write(path, w, h, pixels, 4);
        Log.Info($"Screenshot {path} {w}x{h}");
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        painter.Dispose();
        renderer.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}

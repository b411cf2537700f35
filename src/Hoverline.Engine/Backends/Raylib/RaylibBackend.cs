using System.Diagnostics;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Raylib_cs;
using PlayerInput = Hoverline.Engine.Input.Input;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>
/// A native window through raylib: polls input into <see cref="PlayerInput"/>, draws the cameras with
/// <see cref="GlRenderer"/>, then the widget layer, and plays the mixed sound.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly GlRenderer renderer;
    readonly RaylibUiPainter painter;
    readonly RaylibAudioOutput audio;
    /// <summary>
    /// Last known position of each finger still down, by touch id. PollTouches compares it with the
    /// current points to choose a phase and to notice fingers that have lifted.
    /// </summary>
    readonly Dictionary<int, Vector2> lastTouch = new();
    readonly List<Input.Touch> touchList = new();
    readonly HashSet<int> seen = new();
    readonly List<int> gone = new();
    readonly RenderTimings timings = new();
    World? lastWorld;
    /// <summary>
    /// frameOpen is true between BeginDrawing and EndDrawing in EndFrame, which tells
    /// SaveScreenshot whether it must begin a drawing itself.
    /// </summary>
    bool disposed, frameOpen;
    /// <summary>
    /// Starts at zero, so the first delta is the time since the clock started, window opening
    /// included, cut to 0.25 s by BeginFrame.
    /// </summary>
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
        Raylib_cs.Raylib.InitWindow(options.width, options.height, options.title ?? AppIdentity.current.displayName);
        X11Display.Release();
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(320, 180);
        if (options.icon != null) SetIcon(options.icon);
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
        gpu = renderer.GL.GetStringS(Silk.NET.OpenGL.StringName.Renderer) ?? "unknown";
        Log.Info($"OpenGL renderer {gpu}");
        Log.Info($"Window {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} open, {MonitorDpi():0} dpi, audio {(audio.ready ? "on" : "silent")}");
    }

    // GLFW copies the pixels (top row first) while setting the icon, so a flipped copy is enough.
    static unsafe void SetIcon(Rendering.Texture2D icon)
    {
        int w = icon.width, h = icon.height;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Engine textures store the bottom row first, so rows are read from the end: with
                // h = 32, output row 0 comes from source row 31.
                var c = icon.pixels[(h - 1 - y) * w + x];
                int o = (y * w + x) * 4;
                rgba[o] = c.r; rgba[o + 1] = c.g; rgba[o + 2] = c.b; rgba[o + 3] = c.a;
            }
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetWindowIcon(image);
        }
    }

    readonly string gpu;
    /// <summary>
    /// The world that last received the stats entries. A different world gets a fresh dpi query and
    /// its own entries.
    /// </summary>
    World? reportedTo;
    const int dpiRefreshFrames = 60;
    /// <summary>
    /// Counts calls to UpdateScreen, not seconds. It starts at zero, so the first call queries the
    /// monitor. BeginFrame, when a world is current, and EndFrame both count it down.
    /// </summary>
    int dpiFramesLeft;
    float dpi = 96f;

    public bool quitRequested { get; set; }

    public double Now() => clock.Elapsed.TotalSeconds;

    // The window belongs to the process, the screen figures to the world being run in it.
    void UpdateScreen(World world)
    {
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        // The monitor queries are round trips to the X server (about a millisecond a frame on a busy
        // machine): asked again once a second, or at once when the window changes size.
        if (--dpiFramesLeft <= 0 || w != world.screenWidth || h != world.screenHeight || reportedTo != world)
        {
            dpi = MonitorDpi();
            dpiFramesLeft = dpiRefreshFrames;
        }
        world.screenWidth = w;
        world.screenHeight = h;
        world.screenDpi = dpi;
        world.graphicsDeviceName = gpu;
        if (reportedTo == world) return;
        reportedTo = world;
        world.stats["renderMs"] = timings;
        // The frame profile counts the race frames alone; the draw figures go with it.
        world.stats["raceFrameDrawn"] = renderer.tallies = new DrawTallies();
        world.stats["glRenderer"] = gpu;
        world.stats["glMaxSamples"] = renderer.MaxSamples;
        world.stats["window"] = $"{world.screenWidth}x{world.screenHeight}";
    }

    static float MonitorDpi()
    {
        int m = Raylib_cs.Raylib.GetCurrentMonitor();
        return DpiOf(Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorPhysicalWidth(m));
    }

    /// <summary>Dots per inch from a monitor's width in pixels and millimetres; 96 when either is unknown or absurd.</summary>
    public static float DpiOf(int pixels, int millimetres)
    {
        // A monitor 1920 pixels and 527 mm wide gives 1920 / 20.75, about 92.5 dpi. One claiming
        // 1600 mm would give about 30, below the limit of 40, and so returns 96.
        if (pixels <= 0 || millimetres <= 0) return 96f;
        float dpi = pixels / (millimetres / 25.4f);
        return dpi is < 40f or > 1000f ? 96f : dpi;
    }

    /// <summary>
    /// The screen size is refreshed before polling because pointer positions are flipped with the
    /// screen height. quitRequested is only raised here, so a close request stays set until other
    /// code clears it.
    /// </summary>
    public void BeginFrame()
    {
        if (Raylib_cs.Raylib.WindowShouldClose()) quitRequested = true;
        if (World.HasCurrent) UpdateScreen(World.Current);
        PollInput();
        double now = Now();
        // A long stall, such as a two-second load, counts as 0.25 s, so input timing does not
        // jump.
        PlayerInput.BeginFrame((float)Math.Clamp(now - lastFrame, 0, 0.25));
        lastFrame = now;
    }

    void PollInput()
    {
        // Only presses and releases are sent, not the held state, so a key set from elsewhere is
        // not overwritten on each frame.
        foreach (var (key, rl) in KeyMap.keys)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(rl)) PlayerInput.SetKey(key, true);
            if (Raylib_cs.Raylib.IsKeyReleased(rl)) PlayerInput.SetKey(key, false);
        }
        var mp = Raylib_cs.Raylib.GetMousePosition();
        // raylib measures y from the top, the engine from the bottom: at height 720, a pointer at
        // y = 700 becomes 20.
        PlayerInput.SetMousePosition(new Vector2(mp.X, Screen.height - mp.Y));
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            if (Raylib_cs.Raylib.IsMouseButtonPressed(mb)) PlayerInput.SetMouseButton(b, true);
            if (Raylib_cs.Raylib.IsMouseButtonReleased(mb)) PlayerInput.SetMouseButton(b, false);
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        PlayerInput.mouseScrollDelta = new Vector2(wheel.X, wheel.Y);
        PollTouches();
        PollGamepad();
    }

    // GLFW reports the mouse as touch point 0 on some desktops; only more than the mouse counts as touch.
    void PollTouches()
    {
        int n = Math.Min(Raylib_cs.Raylib.GetTouchPointCount(), 10);
        bool real = n > 1 || (n == 1 && Raylib_cs.Raylib.GetTouchPointId(0) != 0);
        // Once touch has been seen, the method goes on even with no points, which is how the last
        // lifted finger gets its Ended phase.
        if (!real && !PlayerInput.touchSupported) return;
        PlayerInput.touchSupported = true;
        touchList.Clear();
        seen.Clear();
        for (int i = 0; i < n; i++)
        {
            int id = Raylib_cs.Raylib.GetTouchPointId(i);
            var p = Raylib_cs.Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, Screen.height - p.Y);
            seen.Add(id);
            // A known id yields Moved or Stationary with its delta: from (100, 200) to (104, 200)
            // is Moved by (4, 0). An unknown id is a new finger and starts with a zero delta.
            if (lastTouch.TryGetValue(id, out var last))
                touchList.Add(new Input.Touch(id, pos, pos - last, pos == last ? Input.TouchPhase.Stationary : Input.TouchPhase.Moved));
            else touchList.Add(new Input.Touch(id, pos, Vector2.Zero, Input.TouchPhase.Began));
            lastTouch[id] = pos;
        }
        // A finger missing from this poll is reported once as Ended at its last position. Ids are
        // collected first and removed afterwards, so the dictionary does not change while it is
        // being enumerated.
        gone.Clear();
        foreach (var (id, last) in lastTouch)
            if (!seen.Contains(id))
            {
                touchList.Add(new Input.Touch(id, last, Vector2.Zero, Input.TouchPhase.Ended));
                gone.Add(id);
            }
        foreach (var id in gone) lastTouch.Remove(id);
        PlayerInput.SetTouches(touchList);
    }

    static void PollGamepad()
    {
        const int pad = 0;
        bool connected = Raylib_cs.Raylib.IsGamepadAvailable(pad);
        // Must be read before the next line overwrites it, since the release below depends on the
        // change from connected to not connected.
        bool was = PlayerInput.gamepadConnected;
        PlayerInput.gamepadConnected = connected;
        if (!connected)
        {
            // Released once when the pad goes; scripted runs press pad buttons without one.
            if (!was) return;
            PlayerInput.leftStick = Vector2.Zero;
            PlayerInput.leftTrigger = PlayerInput.rightTrigger = 0;
            foreach (var (b, _) in KeyMap.pad) PlayerInput.SetGamepadButton(b, false);
            return;
        }
        float x = Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        // raylib's stick axis grows downwards; the sign is turned so that up is positive, in line
        // with the pointer.
        float y = -Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        PlayerInput.leftStick = new Vector2(DeadZone(x), DeadZone(y));
        // Triggers rest at -1 and press to +1.
        PlayerInput.leftTrigger = Math.Clamp((Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
        PlayerInput.rightTrigger = Math.Clamp((Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
        // Unlike keys, buttons are sent as held state on each poll, so a connected pad overrides
        // button states set from elsewhere.
        foreach (var (b, rl) in KeyMap.pad) PlayerInput.SetGamepadButton(b, Raylib_cs.Raylib.IsGamepadButtonDown(pad, rl));
    }

    /// <summary>
    /// Applied to each axis separately and without rescaling: 0.11 becomes 0, while 0.12 passes
    /// unchanged.
    /// </summary>
    static float DeadZone(float v) => MathF.Abs(v) < 0.12f ? 0f : v;

    /// <summary>
    /// The recorded render time spans the whole method, so it includes any wait for vsync in the
    /// swap and the audio refill as well as the drawing.
    /// </summary>
    public void EndFrame(World world)
    {
        long t0 = Stopwatch.GetTimestamp();
        lastWorld = world;
        UpdateScreen(world);
        var profile = world.frameProfile;
        Raylib_cs.Raylib.BeginDrawing();
        frameOpen = true;
        long t = Stopwatch.GetTimestamp();
        DrawFrame();
        profile.AddPart(profile.Part("drawCalls"), t);
        // The software rasteriser does most of its work here, when the frame is flushed and swapped.
        t = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        profile.AddPart(profile.Part("swap"), t);
        frameOpen = false;
        t = Stopwatch.GetTimestamp();
        audio.Pump();
        profile.AddPart(profile.Part("audio"), t);
        timings.Add((float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    void DrawFrame(bool replay = false)
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        renderer.Render(w, h, replay);
        long t = Stopwatch.GetTimestamp();
        UiSystem.Render(painter);
        painter.EndFrame();
        Rlgl.DrawRenderBatchActive();
        if (!replay && World.HasCurrent) World.Current.frameProfile.AddPart(World.Current.frameProfile.Part("drawWidgets"), t);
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
        // Encoded first and put in place whole: a disk that fills up mid-picture leaves no torn file.
        using var png = new MemoryStream();
        Rendering.PngWriter.Write(png, w, h, pixels, 4);
        Services.DataFolder.WriteAtomically(path, png.GetBuffer().AsSpan(0, (int)png.Length));
        Log.Info($"Screenshot {path} {w}x{h}");
        return true;
    }

    /// <summary>
    /// Vsync is applied first, so it changes even when the window is already full screen and the
    /// method returns early. A monitor size of zero counts as unknown: the requested size is then
    /// used as it is, and the window is not centred.
    /// </summary>
    public void ApplyDisplayMode(DisplayMode mode)
    {
        if (disposed) return;
        if (mode.vsync) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        int m = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(m), mh = Raylib_cs.Raylib.GetMonitorHeight(m);
        bool full = Raylib_cs.Raylib.IsWindowFullscreen();
        if (mode.fullscreen)
        {
            if (full) return;
            // Full screen takes the monitor's own resolution, so nothing is scaled.
            if (mw > 0 && mh > 0) Raylib_cs.Raylib.SetWindowSize(mw, mh);
            Raylib_cs.Raylib.ToggleFullscreen();
        }
        else
        {
            // Full screen is left before resizing, so that the new size and position apply to the
            // ordinary window.
            if (full) Raylib_cs.Raylib.ToggleFullscreen();
            // A size the monitor cannot hold opens as large as it can.
            int w = mw > 0 ? Math.Min(mode.width, mw) : mode.width, h = mh > 0 ? Math.Min(mode.height, mh) : mode.height;
            Raylib_cs.Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0)
            {
                // The monitor's origin is added because positions span the whole desktop: a
                // 1280x720 window on a 1920x1080 monitor at (1920, 0) goes to (2240, 180).
                var origin = Raylib_cs.Raylib.GetMonitorPosition(m);
                Raylib_cs.Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
            }
        }
        Log.Info($"Display {(mode.fullscreen ? "full screen" : $"{mode.width}x{mode.height} windowed")}, vsync {(mode.vsync ? "on" : "off")}");
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the teardown, so a second Dispose does nothing and SaveScreenshot and
        // ApplyDisplayMode no longer touch the window.
        disposed = true;
        audio.Dispose();
        painter.Dispose();
        renderer.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}

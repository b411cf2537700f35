using Hoverline.Engine.Core;

namespace Hoverline.Engine.Backends.Headless;

/// <summary>No window, no GL, no audio: a stepped clock for tests, benchmarks and servers.</summary>
public sealed class HeadlessBackend : IBackend
{
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public bool quitRequested { get; set; }

    public double Now() => clock.Elapsed.TotalSeconds;

    /// <summary>The stepped frame time, for the input's key ramps.</summary>
    public float frameTime = 1f / 60f;

    // Presses queued by scripts become this frame's input state, as a window's polled keys do.
    public void BeginFrame() => Input.Input.BeginFrame(frameTime);

    /// <summary>Records the widget layer of the last frame, so headless runs lay out and paint it too.</summary>
    public HeadlessUiPainter ui { get; } = new();

    public void EndFrame(World world)
    {
        ui.Clear();
        UI.UiSystem.Render(ui);
    }

    public bool SaveScreenshot(string path) => false;

    /// <summary>The last window mode asked for (there is no window to change).</summary>
    public DisplayMode? appliedDisplayMode { get; private set; }

    public void ApplyDisplayMode(DisplayMode mode) => appliedDisplayMode = mode;

    public void Dispose() { }
}

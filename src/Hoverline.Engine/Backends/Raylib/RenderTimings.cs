using Hoverline.Engine.Core;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>
/// Milliseconds each frame spent drawing (3D, widgets, buffer swap), read when the run's JSON line is
/// written: it serialises as {"median", "p99", "max", "frames"}.
/// </summary>
public sealed class RenderTimings
{
    readonly FrameTimeHistogram ms = new();

    internal void Add(float value) => ms.Add(value);

    public long frames => ms.count;
    public double median => Math.Round(ms.Median, 3);
    public double p99 => Math.Round(ms.P99, 3);
    public double max => Math.Round(ms.max, 3);
}

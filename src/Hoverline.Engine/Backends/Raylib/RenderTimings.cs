namespace Hoverline.Engine.Backends.Raylib;

/// <summary>
/// Milliseconds each frame spent drawing (3D, widgets, buffer swap), read when the run's JSON line is
/// written: it serialises as {"median", "p99", "max", "frames"}.
/// </summary>
public sealed class RenderTimings
{
    readonly List<float> ms = new(4096);
    float[] sorted = Array.Empty<float>();
    int sortedCount = -1;

    internal void Add(float value) => ms.Add(value);

    public int frames => ms.Count;
    public double median => Math.Round(Percentile(0.5), 3);
    public double p99 => Math.Round(Percentile(0.99), 3);
    public double max => Math.Round(ms.Count == 0 ? 0 : ms.Max(), 3);

    float Percentile(double p)
    {
        if (ms.Count == 0) return 0;
        if (sortedCount != ms.Count)
        {
            sorted = ms.ToArray();
            Array.Sort(sorted);
            sortedCount = ms.Count;
        }
        int i = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }
}

using System.Numerics;
using Hoverline.route;

namespace Hoverline.game;

/// <summary>
/// A recorded run laid along the route: how far along it each sample was, and when the run first
/// reached a distance. Two runs compared this way are compared at the same place on the course,
/// which the chart's gap and the splits' gap to the ghost both do.
/// </summary>
public sealed class RoutePace
{
    /// <summary>Metres along the route of each sample, never going back (a sample nearer an earlier stretch keeps the distance reached).</summary>
    public readonly float[] along;
    readonly int rate;
    readonly float finishTime;

    public RoutePace(IReadOnlyList<Vector3> route, GhostRecording run)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(run);
        along = new float[run.samples.Count];
        float reached = 0;
        for (int i = 0; i < along.Length; i++) along[i] = reached = MathF.Max(reached, RouteMetres.Along(route, run.samples[i].position));
        rate = run.sampleRate;
        finishTime = run.finishTime;
    }

    /// <summary>Seconds into the run when it first reached <paramref name="metres"/>, between samples; NaN when it never did.</summary>
    public float TimeAt(float metres)
    {
        if (along.Length == 0 || metres > along[^1]) return float.NaN;
        int lo = 0, hi = along.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (along[mid] < metres) lo = mid + 1;
            else hi = mid;
        }
        if (lo == 0) return 0;
        float a = along[lo - 1], b = along[lo];
        float k = b > a ? (metres - a) / (b - a) : 1;
        return (lo - 1 + k) / rate;
    }

    /// <summary>
    /// When a finished run was at <paramref name="metres"/>: where its samples never got that far
    /// (the finish gate stands short of the route's last point), it was there by its finish.
    /// </summary>
    public float TimeAtOrFinish(float metres)
    {
        float t = TimeAt(metres);
        return float.IsNaN(t) && finishTime > 0 ? finishTime : t;
    }
}

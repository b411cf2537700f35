using System.Collections.Concurrent;

namespace Hoverline.Engine.Core;

/// <summary>Figures components of the current world report for the JSON line a scripted run prints at exit.</summary>
public static class RunStats
{
    static ConcurrentDictionary<string, object> values => World.Current.stats;

    public static void Set(string key, object value) => values[key] = value;

    public static void Add(string key, long delta) => values.AddOrUpdate(key, delta, (_, old) => old is long l ? l + delta : delta);

    /// <summary>A figure worked out each time the report is taken, so it covers the run up to that moment however the run ends.</summary>
    public static void SetAtReport(string key, Func<object> value) => values[key] = new AtReport(value);

    public static IReadOnlyDictionary<string, object> Snapshot() =>
        values.ToDictionary(p => p.Key, p => p.Value is AtReport a ? a.value() : p.Value);

    sealed record AtReport(Func<object> value);
}

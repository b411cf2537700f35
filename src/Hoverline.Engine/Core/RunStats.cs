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

    /// <summary>
    /// A figure written after all the others, in the order first set, worked out when the report is
    /// taken: fields added later go at the end, so a line read against an older build's keeps every field where it was.
    /// </summary>
    public static void SetTrailing(string key, Func<object> value)
    {
        var list = World.Current.trailingStats;
        lock (list)
        {
            int i = list.FindIndex(p => p.Key == key);
            if (i >= 0) list[i] = new(key, value);
            else list.Add(new(key, value));
        }
    }

    /// <summary>The trailing figures in the order they were first set.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> TrailingSnapshot()
    {
        var list = World.Current.trailingStats;
        lock (list) return list.Select(p => new KeyValuePair<string, object>(p.Key, p.Value())).ToList();
    }

    sealed record AtReport(Func<object> value);
}

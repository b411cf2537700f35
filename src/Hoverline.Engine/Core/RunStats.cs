using System.Collections.Concurrent;

namespace Hoverline.Engine.Core;

/// <summary>Figures components of the current world report for the JSON line a scripted run prints at exit.</summary>
public static class RunStats
{
    static ConcurrentDictionary<string, object> values => World.Current.stats;

    public static void Set(string key, object value) => values[key] = value;

    public static void Add(string key, long delta) => values.AddOrUpdate(key, delta, (_, old) => old is long l ? l + delta : delta);

    public static IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values);
}

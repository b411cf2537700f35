using Hoverline.Engine.Core;

namespace Hoverline.route;

/// <summary>Runs route searches on worker threads and hands their results back on the main thread.</summary>
public sealed class PathRequestManager : Component
{
    static int abortFlag;

    /// <summary>
    /// Process-wide: set when a level change makes running work pointless. Whichever worker polls
    /// it first while set (noise generation, route search, path conversion) clears it and gives up.
    /// Read fresh on every check.
    /// </summary>
    public static bool abort
    {
        get => Volatile.Read(ref abortFlag) != 0;
        set => Volatile.Write(ref abortFlag, value ? 1 : 0);
    }

    /// <summary>Atomically reads and clears the flag; true when this caller is the one to abort.</summary>
    public static bool TakeAbort() => Interlocked.CompareExchange(ref abortFlag, 0, 1) == 1;
}

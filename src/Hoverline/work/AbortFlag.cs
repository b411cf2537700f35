namespace Hoverline.work;

/// <summary>
/// Set when running work is no longer wanted (the player moved to another level). Whichever job polls
/// it first while it is set clears it and gives up; every check reads it fresh.
/// </summary>
public sealed class AbortFlag
{
    int flag;

    public bool isSet
    {
        get => Volatile.Read(ref flag) != 0;
        set => Volatile.Write(ref flag, value ? 1 : 0);
    }

    /// <summary>Atomically reads and clears the flag; true when this caller is the one to give up.</summary>
    public bool TryTake() => Volatile.Read(ref flag) != 0 && Interlocked.CompareExchange(ref flag, 0, 1) == 1;
}

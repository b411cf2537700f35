namespace Hoverline.Engine.Services;

/// <summary>
/// Whom the engine runs for: the names it leaves on disk and puts before the lines it tells the
/// player. The program says so once at its start (<see cref="Use"/>); the engine itself names no game.
/// </summary>
/// <param name="folderName">The data folder's name under the user's data folder on Linux ("mygame"); also the lock file's.</param>
/// <param name="displayName">The name a player reads ("My Game"): the data folder's name elsewhere, the lock's refusal.</param>
/// <param name="logPrefix">What every line on stderr starts with ("mygame: ").</param>
public sealed record AppIdentity(string folderName, string displayName, string logPrefix)
{
    /// <summary>What the engine calls itself when no program has said who it is.</summary>
    public static readonly AppIdentity engineDefault = new("engine", "Engine", "engine: ");

    // One program runs in a process, so its name holds for the whole process; it is given once, at start.
    static AppIdentity? program;

    /// <summary>The identity the program gave, or the engine's own before it did.</summary>
    public static AppIdentity current => Volatile.Read(ref program) ?? engineDefault;

    /// <summary>Names the program for the whole process. Given again it must be the same: a second program's name is refused.</summary>
    public static void Use(AppIdentity identity)
    {
        ArgumentNullException.ThrowIfNull(identity);
        if (string.IsNullOrWhiteSpace(identity.folderName) || identity.folderName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || identity.folderName is "." or "..")
            throw new ArgumentException($"the data folder's name \"{identity.folderName}\" is not a plain file name", nameof(identity));
        if (string.IsNullOrWhiteSpace(identity.displayName) || identity.displayName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"the display name \"{identity.displayName}\" is not a plain file name", nameof(identity));
        var was = Interlocked.CompareExchange(ref program, identity, null);
        if (was != null && was != identity)
            throw new InvalidOperationException($"this process already runs as {was.displayName}, not {identity.displayName}");
    }
}

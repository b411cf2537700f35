using System.Diagnostics;
using System.Text.Json;

namespace Hoverline.game;

/// <summary>
/// The replay a run is about to watch: the finish screen's "Watch replay" or the menu's Replays
/// list leaves it here, the next menu plans its level and the race scene that follows shows it.
/// One per run of the game, handed to the scenes in their launch.
/// </summary>
public sealed class ReplayDesk
{
    /// <summary>A replay to watch and the file it is in.</summary>
    public readonly record struct Watch(ReplayFile replay, string? path);

    Watch? pending;
    Watch? showing;

    /// <summary>
    /// Plays a replay file again where it cannot disturb the game (a process of its own, headless)
    /// and says how it came out: null when it lands where it was recorded, else the divergence.
    /// </summary>
    public Func<string, CancellationToken, string?> check = InChild;

    /// <summary>A run's desk, with <paramref name="first"/> asked for already when the run starts in the viewer.</summary>
    public static ReplayDesk For(Watch? first)
    {
        var desk = new ReplayDesk();
        if (first is { } w) desk.Ask(w);
        return desk;
    }

    /// <summary>Asks for <paramref name="watch"/> to be shown; the menu that comes next starts its level.</summary>
    public void Ask(Watch watch) => pending = watch;

    /// <summary>The level a menu should start for the replay asked for, or null.</summary>
    public int? pendingLevel => pending?.replay.level;

    /// <summary>The race scene's take: the replay to show instead of a race, once.</summary>
    public Watch? Take()
    {
        showing = pending;
        pending = null;
        return showing;
    }

    static string? InChild(string path, CancellationToken stop)
    {
        var psi = AuthorRun.StartInfo(["replay", path, "--headless", "--json"]);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var child = Process.Start(psi);
        if (child == null) return "the check could not start";
        try { child.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        using var kill = stop.Register(() =>
        {
            try { child.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        });
        var output = child.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var error = child.StandardError.ReadToEnd();
        child.WaitForExit();
        if (stop.IsCancellationRequested) return "the check was stopped";
        if (child.ExitCode == 0)
        {
            try
            {
                using var line = JsonDocument.Parse(output.Result.Trim().Split('\n')[^1]);
                if (line.RootElement.GetProperty("matches").GetBoolean()) return null;
            }
            catch (JsonException) { }
            return "the check said nothing readable";
        }
        var said = error.Trim().Split('\n')[^1].Trim();
        return said.StartsWith("hoverline: ", StringComparison.Ordinal) ? said["hoverline: ".Length..] : "the check failed";
    }
}

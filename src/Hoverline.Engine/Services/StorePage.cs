using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Services;

/// <summary>
/// Opens a store page (the game names its address) in the desktop's browser. Only absolute http and https addresses are
/// opened, handed to the platform's opener as one argument with no shell in between; where no
/// opener exists (a server, CI) the address is logged instead.
/// </summary>
public static class StorePage
{
    /// <summary>Starts a process; replaced in tests so nothing is launched.</summary>
    internal static Func<ProcessStartInfo, bool> start = static psi =>
    {
        using var p = Process.Start(psi);
        return p != null;
    };

    /// <summary>True when the address may be opened: absolute http or https, nothing else.</summary>
    public static bool IsOpenable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && !string.IsNullOrEmpty(u.Host);

    /// <summary>Opens the address; true when an opener was started.</summary>
    public static bool Open(string address)
    {
        if (!IsOpenable(address))
        {
            Log.Warning($"store page not opened: '{address}' is not an http or https address");
            return false;
        }
        var psi = StartInfo(address, Environment.GetEnvironmentVariable("PATH"));
        if (psi == null)
        {
            Log.Info("Store page: " + address);
            return false;
        }
        try
        {
            if (start(psi)) return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"store page opener failed: {e.Message}");
        }
        Log.Info("Store page: " + address);
        return false;
    }

    /// <summary>How the address would be opened on this platform, or null when there is no opener.</summary>
    internal static ProcessStartInfo? StartInfo(string address, string? pathVariable)
    {
        if (OperatingSystem.IsWindows())
            // The shell hands an http(s) address to the default browser; the address was checked above.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        string name = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var opener = FindOnPath(name, pathVariable);
        if (opener == null) return null;
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    /// <summary>The first executable file called <paramref name="name"/> in the PATH's folders.</summary>
    internal static string? FindOnPath(string name, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable)) return null;
        foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (!File.Exists(candidate)) continue;
            if (!RuntimeInformation.IsOSPlatform(OSPlatform.Windows) && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0) continue;
            return candidate;
        }
        return null;
    }
}

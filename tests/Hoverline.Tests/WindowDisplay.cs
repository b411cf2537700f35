using System.Diagnostics;

namespace Hoverline.Tests;

/// <summary>The display a window test draws on: the session's own, or an Xvfb started for the test.</summary>
internal sealed class WindowDisplay : IDisposable
{
    readonly Process? server;

    WindowDisplay(string name, Process? server)
    {
        this.name = name;
        this.server = server;
    }

    public string name { get; }

    /// <summary>The current DISPLAY, else a fresh Xvfb; null when neither can be had.</summary>
    public static WindowDisplay? Open()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new WindowDisplay(existing, null);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new WindowDisplay("", null);
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return null;
        // Xvfb picks a free display itself and writes its number once it takes connections: the
        // test waits on that line, not on time passing.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line = null;
        try { line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult(); }
        catch (TimeoutException) { }
        if (line != null && int.TryParse(line.Trim(), out int n) && !p.HasExited) return new WindowDisplay($":{n}", p);
        if (!p.HasExited) p.Kill();
        p.Dispose();
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Signal(int pid, int signal);

    static string? FindOnPath(string exe)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var f = Path.Combine(d, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (server == null) return;
        try
        {
            if (!server.HasExited)
            {
                // SIGTERM lets Xvfb remove its lock and socket; SIGKILL would leave them.
                _ = Signal(server.Id, 15);
                if (!server.WaitForExit(5000)) server.Kill();
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

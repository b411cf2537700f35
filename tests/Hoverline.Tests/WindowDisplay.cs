using System.Diagnostics;

namespace Hoverline.Tests;

/// <summary>The display a window test draws on: the session's own, or an Xvfb started for the test.</summary>
internal sealed class WindowDisplay : IDisposable
{
    readonly Process? server;
    static int next;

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
        // Displays from 200 up, away from xvfb-run's; a crashed run may have left locks behind.
        for (int n = 200 + Environment.ProcessId % 400 + next, tries = 0; tries < 100; n++, tries++)
        {
            // Never the number of a server this process just stopped: its socket may still be closing.
            next = n - 200 - Environment.ProcessId % 400 + 1;
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            // The X server tells no one it is ready: its socket appearing is the only sign, so this one
            // place polls the file system (the wait is on another process, not on the game under test).
#pragma warning disable RS0030
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Thread.Sleep(100);
                if (!p.HasExited) return new WindowDisplay($":{n}", p);
            }
#pragma warning restore RS0030
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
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

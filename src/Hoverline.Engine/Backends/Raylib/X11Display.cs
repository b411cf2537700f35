using System.Runtime.InteropServices;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>Asks X11 whether the display can be opened before raylib tries (it crashes when it cannot).</summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6", EntryPoint = "XInitThreads")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    static nint probe;

    /// <summary>Closes the connection <see cref="Problem"/> kept open.</summary>
    public static void Release()
    {
        if (probe == 0) return;
        _ = XCloseDisplay(probe);
        probe = 0;
    }

    /// <summary>Null when a window can be tried, else why not; call <see cref="Release"/> once the window is open.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display to open a window on (DISPLAY is not set)" : null;
        try
        {
            // GLFW initialises Xlib for threads; that must come before any other Xlib call, ours included.
            _ = XInitThreads();
            nint d = XOpenDisplay(0);
            if (d == 0) return $"the X display '{display}' cannot be opened";
            // Held until the window is open: a server whose last client leaves resets, and a
            // connection made during the reset fails.
            probe = d;
            return null;
        }
        catch (DllNotFoundException)
        {
            return null; // let GLFW try its other platforms
        }
    }
}

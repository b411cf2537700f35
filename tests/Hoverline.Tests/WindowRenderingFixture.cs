using System.Runtime.InteropServices;
using Hoverline.Engine.Backends.Raylib;

namespace Hoverline.Tests;

/// <summary>
/// One small raylib window for the in-process drawing tests (their test shaders ship in this
/// project's content folder). <see cref="backend"/> is null where no display can be had outside CI.
/// </summary>
public sealed class WindowRenderingFixture : IDisposable
{
    public const int width = 320, height = 180;

    readonly WindowDisplay? display;
    readonly string dir;
    readonly string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    public RaylibBackend? backend { get; }
    public string folder => dir;

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    public WindowRenderingFixture()
    {
        dir = Directory.CreateTempSubdirectory("hoverline-gl-").FullName;
        display = WindowDisplay.Open();
        if (display == null)
        {
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "no display and no Xvfb: the drawing tests cannot run in CI");
            return;
        }
        // GLFW reads the native environment, which Environment.SetEnvironmentVariable leaves alone.
        if (OperatingSystem.IsLinux() && display.name.Length > 0)
        {
            _ = SetEnv("DISPLAY", display.name, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display.name);
        }
        Environment.SetEnvironmentVariable("HOVERLINE_NO_AUDIO", "1");
        backend = new RaylibBackend(new WindowOptions(width, height, vsync: false, title: "Hoverline drawing tests"));
    }

    public void Dispose()
    {
        backend?.Dispose();
        // Later tests must not find a display that is about to go away.
        if (display != null && OperatingSystem.IsLinux() && oldDisplay != display.name)
        {
            if (oldDisplay == null) _ = UnsetEnv("DISPLAY"); else _ = SetEnv("DISPLAY", oldDisplay, 1);
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
        }
        display?.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

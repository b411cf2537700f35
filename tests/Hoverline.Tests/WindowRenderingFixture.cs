using System.Runtime.InteropServices;
using Hoverline.Engine.Backends.Raylib;
using Hoverline.Engine.Services;

namespace Hoverline.Tests;

/// <summary>
/// One small raylib window for the in-process drawing tests, with the game's shaders plus a few
/// test shaders in a temporary content folder. <see cref="backend"/> is null where no display can
/// be had outside CI.
/// </summary>
public sealed class WindowRenderingFixture : IDisposable
{
    public const int width = 320, height = 180;

    readonly WindowDisplay? display;
    readonly string? oldRoot;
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
            SetEnv("DISPLAY", display.name, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display.name);
        }
        Environment.SetEnvironmentVariable("HOVERLINE_NO_AUDIO", "1");
        oldRoot = Resources.contentRoot;
        var content = Path.Combine(dir, "content");
        var shaders = Directory.CreateDirectory(Path.Combine(content, "shaders")).FullName;
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "shaders")))
            File.Copy(f, Path.Combine(shaders, Path.GetFileName(f)));
        WriteTestShaders(shaders);
        Resources.contentRoot = content;
        backend = new RaylibBackend(new WindowOptions(width, height, vsync: false, title: "Hoverline drawing tests"));
    }

    static void WriteTestShaders(string shaders)
    {
        File.WriteAllText(Path.Combine(shaders, "arraytest.vs"), File.ReadAllText(Path.Combine(shaders, "unlit.vs")));
        File.WriteAllText(Path.Combine(shaders, "arraytest.fs"), """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2DArray layers;
            uniform int layer;
            uniform vec4 tints[3];
            uniform float gains[3];
            out vec4 finalColor;
            void main() { finalColor = vec4(texture(layers, vec3(fragTexCoord, float(layer))).rgb * tints[1].rgb * gains[2], 1.0); }
            """);
        File.WriteAllText(Path.Combine(shaders, "invert.fs"), """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D _MainTex;
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0 - texture(_MainTex, fragTexCoord).rgb, 1.0); }
            """);
        File.WriteAllText(Path.Combine(shaders, "depthmark.fs"), """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D _MainTex;
            uniform sampler2D _CameraDepthTexture;
            uniform vec4 markColor;
            out vec4 finalColor;
            void main()
            {
                float d = texture(_CameraDepthTexture, fragTexCoord).r;
                finalColor = d >= 0.99999 ? markColor : vec4(texture(_MainTex, fragTexCoord).rgb, 1.0);
            }
            """);
    }

    public void Dispose()
    {
        backend?.Dispose();
        if (oldRoot != null) Resources.contentRoot = oldRoot;
        // Later tests must not find a display that is about to go away.
        if (display != null && OperatingSystem.IsLinux() && oldDisplay != display.name)
        {
            if (oldDisplay == null) UnsetEnv("DISPLAY"); else SetEnv("DISPLAY", oldDisplay, 1);
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
        }
        display?.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

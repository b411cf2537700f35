namespace Hoverline.Engine.Backends.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions(int width = 1280, int height = 720, bool fullscreen = false, bool vsync = true, string title = "Hoverline");

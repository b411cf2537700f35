using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>How the window opens; <paramref name="icon"/> is the window's icon, drawn by the game; without a <paramref name="title"/> it bears the program's name.</summary>
public sealed record WindowOptions(int width = 1280, int height = 720, bool fullscreen = false, bool vsync = true, string? title = null, Texture2D? icon = null);

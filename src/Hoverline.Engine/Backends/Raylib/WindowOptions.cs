using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>How the window opens; <paramref name="icon"/> is the window's icon, drawn by the game.</summary>
public sealed record WindowOptions(int width = 1280, int height = 720, bool fullscreen = false, bool vsync = true, string title = "Hoverline", Texture2D? icon = null);

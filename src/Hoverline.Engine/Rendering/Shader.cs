namespace Hoverline.Engine.Rendering;

/// <summary>A GLSL 330 program loaded from the content folder: "shaders/NAME.vs" and "shaders/NAME.fs".</summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> cache = new();

    Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>Backend-owned program handle.</summary>
    public object? native { get; set; }

    /// <summary>The shared shader of this name (sources are read by the backend on first use).</summary>
    public static Shader Find(string name)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var s)) cache[name] = s = new Shader(name);
            return s;
        }
    }
}

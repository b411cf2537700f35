using System.Numerics;

namespace Hoverline.Engine.Rendering;

/// <summary>
/// A shader and its named inputs. Values are kept here by name and handed to the shader by the
/// backend every time the material is drawn, so game code never touches the GPU.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public Material(Shader shader) => this.shader = shader;

    /// <summary>A copy sharing the shader, with its own inputs.</summary>
    public Material(Material other)
    {
        shader = other.shader;
        foreach (var (k, v) in other.values) values[k] = v is Array a ? a.Clone() : v;
        color = other.color;
        mainTexture = other.mainTexture;
        enableInstancing = other.enableInstancing;
    }

    public Shader shader { get; set; }
    public string name { get; set; } = "material";

    /// <summary>Base tint, the shader's "color" input.</summary>
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }

    /// <summary>
    /// Copies of one mesh with this material (and no other) are drawn together, one draw call a
    /// frame for all of them, when the shader has an instanced form (see shaders/README.md).
    /// </summary>
    public bool enableInstancing { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int version { get; private set; }

    public IReadOnlyDictionary<string, object> Values => values;

    // The backend walks the inputs every draw; the concrete type enumerates without allocating.
    internal Dictionary<string, object> RawValues => values;

    void Set(string name, object value)
    {
        values[name] = value;
        version++;
    }

    public void SetInt(string name, int value) => Set(name, value);
    public void SetFloat(string name, float value) => Set(name, value);
    public void SetFloatArray(string name, float[] value) => Set(name, (float[])value.Clone());
    public void SetColor(string name, Color value) => Set(name, value);
    public void SetColorArray(string name, Color[] value) => Set(name, (Color[])value.Clone());
    public void SetVector(string name, Vector4 value) => Set(name, value);
    public void SetVector(string name, Vector2 value) => Set(name, value);

    /// <summary>Tiling of the main texture, the shader's "textureScale" input; (1, 1) when never set.</summary>
    public Vector2 mainTextureScale
    {
        get => values.TryGetValue("textureScale", out var v) && v is Vector2 s ? s : Vector2.One;
        set => Set("textureScale", value);
    }
    public void SetTexture(string name, Texture2D value) => Set(name, value);
    public void SetTexture(string name, TextureArray value) => Set(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, value);

    public bool HasProperty(string name) => values.ContainsKey(name);

    public int GetInt(string name) => values.TryGetValue(name, out var v) && v is int i ? i : 0;
    public float GetFloat(string name) => values.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public float[]? GetFloatArray(string name) => values.TryGetValue(name, out var v) ? v as float[] : null;
    public Color[]? GetColorArray(string name) => values.TryGetValue(name, out var v) ? v as Color[] : null;
    public object? GetValue(string name) => values.TryGetValue(name, out var v) ? v : null;
}

namespace Hoverline.Engine.Rendering;

/// <summary>Pixel layout of a texture array's layers on the GPU.</summary>
public enum TextureFormat { RGBA32, RGB565 }

/// <summary>
/// A stack of equally sized layers sampled by index in a shader (the terrain's base textures).
/// Layers are filled from pixels; the backend builds the GPU array with mipmaps when <see cref="version"/> changes.
/// </summary>
public sealed class TextureArray
{
    readonly Color32[][] layers;

    public TextureArray(int width, int height, int depth, TextureFormat format = TextureFormat.RGB565, bool mipmaps = true)
    {
        if (width <= 0 || height <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(depth), $"texture array {width}x{height}x{depth} must be positive");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
        this.mipmaps = mipmaps;
        layers = new Color32[depth][];
        for (int i = 0; i < depth; i++) layers[i] = new Color32[width * height];
    }

    public int width { get; }
    public int height { get; }
    public int depth { get; }
    public TextureFormat format { get; }
    public bool mipmaps { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Trilinear;
    public WrapMode wrapMode { get; set; } = WrapMode.Repeat;
    public int version { get; private set; }
    public object? native { get; set; }

    public Color32[] Layer(int index) => layers[index];

    /// <summary>Copies a layer's pixels; the source must be the array's size.</summary>
    public void SetLayer(int index, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"layer {index}: expected {width * height} pixels, got {pixels.Length}");
        Array.Copy(pixels, layers[index], pixels.Length);
    }

    public void Apply() => version++;
}

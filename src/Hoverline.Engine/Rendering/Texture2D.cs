namespace Hoverline.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum WrapMode { Repeat, Clamp }

/// <summary>
/// A 2D texture made from pixels in code (RGBA, 8 bits a channel, rows bottom to top as the
/// backends expect). The pixel array is the truth; a backend uploads it when <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
        this.mipmaps = mipmaps;
        pixels = new Color32[width * height];
    }

    public int width { get; }
    public int height { get; }
    public bool mipmaps { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode wrapMode { get; set; } = WrapMode.Repeat;
    public string name { get; set; } = "texture";

    /// <summary>Row-major pixels, row 0 at the bottom.</summary>
    public Color32[] pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>; backends re-upload when it changes.</summary>
    public int version { get; private set; }

    /// <summary>Backend-owned GPU handle; opaque to game code.</summary>
    public object? native { get; set; }

    /// <summary>
    /// A picture drawn in code (row 0 at its top) as a texture (row 0 at its bottom), upright on
    /// screen. With <paramref name="into"/> of the same size its pixels are replaced instead.
    /// </summary>
    public static Texture2D FromImage(RasterImage image, string name, Texture2D? into = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var tex = into != null && into.width == image.width && into.height == image.height ? into
            : new Texture2D(image.width, image.height) { wrapMode = WrapMode.Clamp };
        tex.name = name;
        var px = image.pixels;
        for (int y = 0; y < image.height; y++)
        {
            int row = (image.height - 1 - y) * image.width;
            for (int x = 0; x < image.width; x++)
            {
                int o = (y * image.width + x) * 4;
                tex.pixels[row + x] = new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]);
            }
        }
        tex.Apply();
        return tex;
    }

    public void SetPixel(int x, int y, Color c) => pixels[y * width + x] = Color32.From(c);
    public Color GetPixel(int x, int y) => pixels[y * width + x].ToColor();

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} colours, got {colors.Length}");
        for (int i = 0; i < colors.Length; i++) pixels[i] = Color32.From(colors[i]);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => version++;
}

/// <summary>An 8-bit RGBA pixel.</summary>
public record struct Color32(byte r, byte g, byte b, byte a)
{
    public static Color32 From(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    public readonly Color ToColor() => Color.FromBytes(r, g, b, a);
}

using System.Text.Json.Serialization;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.art.surfaces;

namespace Hoverline.data;

/// <summary>
/// A terrain type's colouring, authored as "TerrainTypes/&lt;Biome&gt;/&lt;Type&gt;/X": height-blended layers,
/// each a procedural surface texture with a planet tint. A layer's <c>startHeght</c> is a fraction
/// (0..1) of the range between the pushed "minHeight" and "maxHeight"; see <see cref="Shade"/> for
/// how the layers combine.
/// </summary>
public sealed class TextureData : UpdatableData, IValidatedResource
{
    /// <summary>The terrain shader's layer arrays hold this many.</summary>
    public const int maxLayers = 8;
    public const int textureSize = SurfaceTextures.size;

    /// <summary>The layers' array format: 16-bit RGB 5-6-5 (engine format number 7).</summary>
    public const TextureFormat textureFormat = TextureFormat.RGB565;

    public Layer[] layers = [];

    float savedMinHeight;
    float savedMaxHeight;

    [JsonIgnore] public float SavedMinHeight => savedMinHeight;
    [JsonIgnore] public float SavedMaxHeight => savedMaxHeight;

    public sealed class Layer
    {
        Texture2D? generated;

        /// <summary>The procedural surface the layer's texture shows.</summary>
        public Surface surface;

        /// <summary>Surface texture, 512 × 512; generated from <see cref="surface"/> on first use unless set.</summary>
        [JsonIgnore]
        public Texture2D texture
        {
            get => generated ??= SurfaceTextures.Get(surface);
            set => generated = value;
        }

        public Color tint;
        public float tintStrength;
        public float startHeght;
        public float blendStrength;
        public float textureScale;
    }

    public static TextureData Load(string path) => Resources.LoadJson<TextureData>(path);

    public void Validate(ResourceCheck check)
    {
        check.That(layers.Length <= maxLayers, nameof(layers), $"{layers.Length} layers, the terrain shader takes at most {maxLayers}");
        for (int i = 0; i < layers.Length; i++)
        {
            var c = check.At(nameof(layers)).At($"[{i}]");
            var l = layers[i];
            c.That(l != null, "", "a layer is null");
            c.At(nameof(Layer.tint)).Range("r", l!.tint.r, 0f, 1f);
            c.At(nameof(Layer.tint)).Range("g", l.tint.g, 0f, 1f);
            c.At(nameof(Layer.tint)).Range("b", l.tint.b, 0f, 1f);
            c.At(nameof(Layer.tint)).Range("a", l.tint.a, 0f, 1f);
            c.Range(nameof(Layer.tintStrength), l.tintStrength, 0f, 1f);
            c.Range(nameof(Layer.startHeght), l.startHeght, 0f, 1f);
            c.Range(nameof(Layer.blendStrength), l.blendStrength, 0f, 1f);
            c.Range(nameof(Layer.textureScale), l.textureScale, 0.01f, 10000f);
        }
    }

    /// <summary>Pushes the whole layer table and the last saved height range into the terrain material.</summary>
    public void ApplyToMaterial(Material material)
    {
        material.SetInt("layerCount", layers.Length);
        material.SetColorArray("baseColors", layers.Select(l => l.tint).ToArray());
        material.SetFloatArray("baseStartHeights", layers.Select(l => l.startHeght).ToArray());
        material.SetFloatArray("baseBlends", layers.Select(l => l.blendStrength).ToArray());
        material.SetFloatArray("baseColorStrengths", layers.Select(l => l.tintStrength).ToArray());
        material.SetFloatArray("baseTextureScales", layers.Select(l => l.textureScale).ToArray());
        // A texture array needs at least one slice; without layers the shader sees layerCount 0 and no array.
        if (layers.Length > 0) material.SetTexture("baseTextures", GenerateTextureArray(layers.Select(l => l.texture).ToArray()));
        UpdateMeshHeights(material, savedMinHeight, savedMaxHeight);
    }

    /// <summary>Stores the height range and pushes it to the material.</summary>
    public void UpdateMeshHeights(Material material, float minHeight, float maxHeight)
    {
        savedMinHeight = minHeight;
        savedMaxHeight = maxHeight;
        material.SetFloat("minHeight", minHeight);
        material.SetFloat("maxHeight", maxHeight);
    }

    TextureArray GenerateTextureArray(Texture2D[] textures)
    {
        var array = new TextureArray(textureSize, textureSize, textures.Length, textureFormat, mipmaps: true);
        for (int i = 0; i < textures.Length; i++) array.SetLayer(i, textures[i].pixels);
        array.Apply();
        return array;
    }

    /// <summary>
    /// The colour of the ground at a height fraction (0 at minHeight, 1 at maxHeight) and a texture
    /// coordinate in metres — the blend the terrain shader performs, here for previews on the CPU.
    /// </summary>
    public Color Shade(float heightFraction, float u, float v)
    {
        float r = 0, g = 0, b = 0;
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            float half = l.blendStrength * 0.5f;
            float draw = InverseLerp(-half - 1e-4f, half, heightFraction - l.startHeght);
            if (draw <= 0) continue;
            var tex = SurfaceTextures.Sample(l.texture, u / MathF.Max(l.textureScale, 1e-3f), v / MathF.Max(l.textureScale, 1e-3f));
            float k = l.tintStrength;
            float lr = tex.r * (1 - k) + l.tint.r * k;
            float lg = tex.g * (1 - k) + l.tint.g * k;
            float lb = tex.b * (1 - k) + l.tint.b * k;
            r = r * (1 - draw) + lr * draw;
            g = g * (1 - draw) + lg * draw;
            b = b * (1 - draw) + lb * draw;
        }
        return new Color(r, g, b);
    }

    static float InverseLerp(float a, float b, float v) => Math.Clamp((v - a) / (b - a), 0f, 1f);
}

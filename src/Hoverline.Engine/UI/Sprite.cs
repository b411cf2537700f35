using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>A region of a texture an image shows; <see cref="uv"/> is in 0..1 with y up from the bottom row.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect uv, string name = "sprite")
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.uv = uv;
        this.name = name;
    }

    public Texture2D texture { get; }
    public Rect uv { get; }
    public string name { get; }

    /// <summary>Size of the region in texture pixels.</summary>
    public float pixelWidth => uv.width * texture.width;
    public float pixelHeight => uv.height * texture.height;

    /// <summary>The whole texture.</summary>
    public static Sprite Create(Texture2D texture, string? name = null) => new(texture, new Rect(0, 0, 1, 1), name ?? texture.name);

    /// <summary>A region given in texture pixels (x, y from the bottom-left).</summary>
    public static Sprite Create(Texture2D texture, Rect pixelRect, string? name = null) =>
        new(texture, new Rect(pixelRect.x / texture.width, pixelRect.y / texture.height, pixelRect.width / texture.width, pixelRect.height / texture.height), name ?? texture.name);

    public override string ToString() => name;
}

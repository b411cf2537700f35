using Hoverline.Engine.Rendering;

namespace Hoverline.terrain;

/// <summary>Textures for the map preview.</summary>
public static class TextureGenerator
{
    /// <summary>Point-filtered, clamped texture of a colour map (index y × width + x).</summary>
    public static Texture2D TextureFromColorMap(Color[] colourMap, int width, int height)
    {
        var texture = new Texture2D(width, height) { filterMode = FilterMode.Point, wrapMode = WrapMode.Clamp, name = "map preview" };
        texture.SetPixels(colourMap);
        texture.Apply();
        return texture;
    }

    /// <summary>Black at 0, white at 1; values outside are clamped.</summary>
    public static Texture2D TextureFromHeightMap(float[,] heightMap)
    {
        int width = heightMap.GetLength(0);
        int height = heightMap.GetLength(1);
        var colourMap = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                colourMap[y * width + x] = Color.Lerp(Color.black, Color.white, heightMap[x, y]);
        return TextureFromColorMap(colourMap, width, height);
    }
}

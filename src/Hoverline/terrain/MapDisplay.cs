using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>
/// Shows what the map preview draws: a texture as it is, or a mesh as a lit relief seen from above,
/// coloured by the level's terrain layers. The result is a picture for the preview command.
/// </summary>
public sealed class MapDisplay
{
    public TextureData? terrainData;
    /// <summary>Side of the picture a mesh is drawn into.</summary>
    public int meshImageSize = 768;

    public RasterImage? image { get; private set; }
    public Texture2D? texture { get; private set; }
    public Mesh? mesh { get; private set; }

    /// <summary>The texture scaled up to at least 512 pixels, pixel for pixel (point filtering); north at the top.</summary>
    public void DrawTexture(Texture2D tex)
    {
        texture = tex;
        int scale = Math.Max(1, 512 / Math.Max(tex.width, tex.height));
        var img = new RasterImage(tex.width * scale, tex.height * scale);
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
                img.FillRect(x * scale, y * scale, scale, scale, tex.GetPixel(x, y));
        image = img;
    }

    public void DrawMesh(MeshData meshData)
    {
        mesh = meshData.EditorPreviewCreateMesh();
        image = RenderRelief(mesh, meshImageSize, terrainData);
    }

    /// <summary>Top-down orthographic relief: each triangle lit by its own normal from a low north-west sun.</summary>
    public static RasterImage RenderRelief(Mesh mesh, int size, TextureData? colours)
    {
        var img = new RasterImage(size, size, new Color(0.08f, 0.09f, 0.11f));
        var v = mesh.vertices;
        var t = mesh.triangles;
        if (v.Length == 0) return img;
        var (min, max) = mesh.bounds;
        float span = MathF.Max(max.X - min.X, max.Z - min.Z);
        float scale = (size - 1) / MathF.Max(span, 1e-3f);
        float hLo = min.Y, hHi = MathF.Max(max.Y, min.Y + 1e-3f);
        var sun = Vector3.Normalize(new Vector3(-0.75f, 0.4f, 0.5f));
        var raster = new TriangleRaster(img);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            var n = Vec.Normalized(Vector3.Cross(b - a, c - a));
            float light = 0.3f + 1.1f * MathF.Max(0, Vector3.Dot(n, sun));
            float h01 = ((a.Y + b.Y + c.Y) / 3f - hLo) / (hHi - hLo);
            var baseColour = colours != null ? colours.Shade(h01, (a.X + b.X + c.X) / 3f, (a.Z + b.Z + c.Z) / 3f) : Color.Lerp(new Color(0.25f, 0.45f, 0.2f), new Color(0.9f, 0.9f, 0.9f), h01);
            var col = new Color(baseColour.r * light, baseColour.g * light, baseColour.b * light);
            raster.Fill(Px(a), Px(b), Px(c), col);
        }
        return img;

        Vector3 Px(Vector3 p) => new((p.X - min.X) * scale, (max.Z - p.Z) * scale, p.Y);
    }
}

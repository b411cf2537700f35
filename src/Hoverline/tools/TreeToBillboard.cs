using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.terrain;

namespace Hoverline.tools;

/// <summary>
/// Development tool: bakes side views of a model into transparent PNGs for distant billboards. An
/// orthographic view of the model's bounds (1.01 × the larger half extent), one picture per turn of
/// <see cref="angleIncrement"/> degrees about the vertical axis.
/// </summary>
public sealed class TreeToBillboard
{
    public Mesh? objectToRender;
    public int imageWidth = 128;
    public int imageHeight = 128;
    public float angleIncrement = 360;
    public float currentAngle;

    /// <summary>Writes "billboard_N.png" files into <paramref name="folder"/>; returns their paths.</summary>
    public List<string> Render(string folder)
    {
        var written = new List<string>();
        if (objectToRender == null)
        {
            Log.Info("Object not set");
            return written;
        }
        if (!(angleIncrement > 0)) throw new InvalidOperationException("the turn per picture must be positive, not " + angleIncrement.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        int image = 0;
        while (currentAngle < 360)
        {
            var img = RenderView(objectToRender, currentAngle, imageWidth, imageHeight);
            var path = Path.Combine(folder, "billboard_" + image + ".png");
            img.Save(path);
            written.Add(path);
            image++;
            currentAngle += angleIncrement;
        }
        return written;
    }

    /// <summary>The model turned by <paramref name="yawDegrees"/>, seen along +z, lit by a sun from the upper left front.</summary>
    public static RasterImage RenderView(Mesh mesh, float yawDegrees, int width, int height)
    {
        var img = new RasterImage(width, height, new Color(0, 0, 0, 0));
        var raster = new TriangleRaster(img);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Mathf.Deg2Rad);
        var (min, max) = mesh.bounds;
        var centre = (min + max) / 2;
        var v = mesh.vertices;
        var n = mesh.normals;
        var col = mesh.colors;
        var tri = mesh.triangles;
        var turned = new Vector3[v.Length];
        var rmin = new Vector3(float.MaxValue);
        var rmax = new Vector3(float.MinValue);
        for (int i = 0; i < v.Length; i++)
        {
            turned[i] = Vector3.Transform(v[i] - centre, rot);
            rmin = Vector3.Min(rmin, turned[i]);
            rmax = Vector3.Max(rmax, turned[i]);
        }
        float ortho = 1.01f * MathF.Max((rmax.Y - rmin.Y) / 2, (rmax.X - rmin.X) / 2);
        float ppm = MathF.Min(width, height) / (2 * MathF.Max(ortho, 1e-4f));
        var sun = Vector3.Normalize(new Vector3(-0.5f, 0.8f, -0.6f));
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            var normal = n.Length == v.Length ? Vector3.Transform(n[a], rot) : Vec.Normalized(Vector3.Cross(turned[b] - turned[a], turned[c] - turned[a]));
            float light = 0.45f + 0.55f * MathF.Max(0, Vector3.Dot(normal, sun));
            var baseCol = col.Length == v.Length ? col[a] : new Color(0.5f, 0.5f, 0.5f);
            var shaded = new Color(baseCol.r * light, baseCol.g * light, baseCol.b * light, 1);
            raster.Fill(Px(turned[a]), Px(turned[b]), Px(turned[c]), shaded);
        }
        return img;

        Vector3 Px(Vector3 p) => new(width / 2f + p.X * ppm, height / 2f - p.Y * ppm, -p.Z);
    }
}

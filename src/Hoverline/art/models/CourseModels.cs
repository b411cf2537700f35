using System.Numerics;
using Hoverline.art.models;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>
/// The course furniture, low-poly and flat-shaded: sideline pylons, finish pillars,
/// diamonds and grass tufts. Metres, y up, base at the origin unless
/// a model says otherwise.
/// </summary>
public static class CourseModels
{
    static readonly Color metal = new(0.3f, 0.32f, 0.36f);
    static readonly Color darkMetal = new(0.17f, 0.18f, 0.21f);
    static readonly Color light = new(0.95f, 0.96f, 0.98f);

    /// <summary>The signal colour of each planet's course (pads, pylon panels, pillar bands).</summary>
    public static Color Accent(int planet) => planet switch
    {
        1 => new Color(0.1f, 0.62f, 0.78f),
        2 => new Color(0.95f, 0.36f, 0.16f),
        _ => new Color(1f, 0.62f, 0.1f),
    };

    /// <summary>
    /// A sideline pylon standing up along +y with its signal panel facing +z (towards the course);
    /// the pivot sits 20 m above the ground, so the mast reaches well below it for slopes.
    /// </summary>
    public static LowPolyBuilder SidelinePylon(int planet, bool left)
    {
        var b = new LowPolyBuilder();
        var accent = Accent(planet);
        var mast = new Color(0.86f, 0.87f, 0.9f);
        b.Frustum(new Vector3(0, -45f, 0), 53f, 1.5f, 0.8f, 4, mast, mast, MathF.PI / 4);
        // Accent bands round the mast, so it reads as course furniture even edge-on.
        for (int i = 0; i < 3; i++)
            b.Frustum(new Vector3(0, -14f + i * 5f, 0), 1.6f, 1.25f - i * 0.08f, 1.22f - i * 0.08f, 4, accent, accent, MathF.PI / 4);
        b.Box(new Vector3(0, 10f, 0.5f), new Vector3(10f, 11f, 0.8f), 0, light);
        b.Box(new Vector3(0, 10f, 0.3f), new Vector3(10.8f, 11.8f, 0.6f), 0, accent);
        // A chevron pointing along the course: seen from the course, forward is towards the middle of the view.
        float s = left ? -1 : 1;
        var c = new Vector3(0, 10f, 0.95f);
        var outward = Vector3.UnitZ;
        void Chevron(float dx)
        {
            var a1 = c + new Vector3((-3.2f + dx) * s, 4.2f, 0); var a2 = c + new Vector3((-1.2f + dx) * s, 4.2f, 0);
            var tip1 = c + new Vector3((1.4f + dx) * s, 0, 0); var tip2 = c + new Vector3((3.4f + dx) * s, 0, 0);
            var b1 = c + new Vector3((-3.2f + dx) * s, -4.2f, 0); var b2 = c + new Vector3((-1.2f + dx) * s, -4.2f, 0);
            b.Quad(a1, a2, tip2, tip1, accent, outward);
            b.Quad(b1, b2, tip2, tip1, accent, outward);
        }
        Chevron(-0.6f);
        b.Box(new Vector3(0, 16.2f, 0), new Vector3(2.4f, 1.2f, 2.4f), 45, accent);
        return b;
    }

    /// <summary>A unit-high finish pillar (scaled to the banner's height), reaching a third below its base.</summary>
    public static Mesh Pillar(int planet)
    {
        var b = new LowPolyBuilder();
        b.Frustum(new Vector3(0, -0.4f, 0), 1.4f, 0.62f, 0.5f, 8, light, metal, 0.2f);
        for (int i = 0; i < 4; i++)
            b.Frustum(new Vector3(0, 0.1f + i * 0.22f, 0), 0.06f, 0.56f, 0.55f, 8, Accent(planet), Accent(planet), 0.2f);
        b.Frustum(new Vector3(0, 1f, 0), 0.04f, 0.75f, 0.3f, 8, darkMetal, darkMetal, 0.2f);
        return b.Build("finish pillar");
    }

    /// <summary>A cut gem: octagonal crown over a deep pavilion, its table at the top.</summary>
    public static Mesh Diamond()
    {
        var b = new LowPolyBuilder();
        var col = new Color(0.55f, 0.92f, 1f);
        const int sides = 8;
        float girdle = 1.6f, table = 0.9f, crown = 0.7f, pavilion = 1.9f;
        var centre = Vector3.Zero;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var g0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * girdle;
            var g1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * girdle;
            var t0 = new Vector3(MathF.Cos(a0) * table, crown, MathF.Sin(a0) * table);
            var t1 = new Vector3(MathF.Cos(a1) * table, crown, MathF.Sin(a1) * table);
            var shade = LowPolyBuilder.Brighten(col, (i % 2) * 0.1f - 0.05f);
            b.TriangleAwayFrom(g0, g1, t1, shade, centre);
            b.TriangleAwayFrom(g0, t1, t0, LowPolyBuilder.Brighten(shade, 0.06f), centre);
            b.TriangleAwayFrom(t0, t1, new Vector3(0, crown, 0), LowPolyBuilder.Brighten(col, 0.12f), centre);
            b.TriangleAwayFrom(g0, g1, new Vector3(0, -pavilion, 0), LowPolyBuilder.Brighten(shade, -0.12f), centre);
        }
        return b.Build("diamond");
    }

    /// <summary>A meadow patch about 24 m across: clumps of thin blades, denser towards the middle, both sides drawn.</summary>
    public static Mesh Grass(int planet, int seed)
    {
        var rng = new Random(seed);
        var b = new LowPolyBuilder();
        var (low, high) = planet switch
        {
            1 => (new Color(0.6f, 0.5f, 0.26f), new Color(0.82f, 0.72f, 0.42f)),
            2 => (new Color(0.5f, 0.58f, 0.55f), new Color(0.86f, 0.9f, 0.92f)),
            _ => (new Color(0.22f, 0.42f, 0.14f), new Color(0.5f, 0.68f, 0.22f)),
        };
        int tufts = 26 + rng.Next(8);
        for (int t = 0; t < tufts; t++)
        {
            float ang = rng.NextSingle() * MathF.Tau, dist = rng.NextSingle() * 12f;
            var root = new Vector3(MathF.Cos(ang) * dist, -0.3f, MathF.Sin(ang) * dist);
            int blades = 4 + rng.Next(3);
            float height = (1.1f + rng.NextSingle() * 1.3f) * (1.2f - dist / 24f);
            for (int k = 0; k < blades; k++)
            {
                float yaw = k * MathF.Tau / blades + rng.NextSingle() * 0.6f;
                var side = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw));
                var across = new Vector3(-side.Z, 0, side.X) * 0.2f;
                var tip = root + side * (0.35f + rng.NextSingle() * 0.6f) + new Vector3(0, height * (0.7f + rng.NextSingle() * 0.4f), 0);
                var col = Color.Lerp(low, high, rng.NextSingle());
                var n = Vector3.Cross(across, tip - root);
                b.Triangle(root - across, root + across, tip, col, n);
                b.Triangle(root - across, root + across, tip, LowPolyBuilder.Brighten(col, -0.05f), -n);
            }
        }
        var mesh = b.Build("grass " + planet + "-" + seed);
        // Blades lit as if they faced the sky: thin upright faces would otherwise turn black away from the sun.
        var normals = mesh.normals;
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Normalize(normals[i] * 0.35f + Vector3.UnitY);
        mesh.normals = normals;
        return mesh;
    }

    /// <summary>A black and white checkerboard, 4 × 4 squares per tile.</summary>
    public static Texture2D Checkerboard()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { name = "checkerboard", filterMode = FilterMode.Point, wrapMode = WrapMode.Repeat };
        var dark = new Color(0.08f, 0.08f, 0.09f);
        var white = new Color(0.96f, 0.96f, 0.94f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x / 16 + y / 16) & 1) == 0 ? white : dark);
        tex.Apply();
        return tex;
    }

}

using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.data;

namespace Hoverline.art.models;

/// <summary>
/// The low-poly models of the level-selection screen, built from primitives: a planet per look
/// (faceted relief, flat seas, polar caps, trees, mesas or ice crystals) and the turntable ground.
/// </summary>
public static class MenuModels
{
    /// <summary>Subdivisions of the icosahedron: 3 gives 1280 facets, chunky but round.</summary>
    public const int PlanetDetail = 3;

    public static Mesh Planet(PlanetLook look)
    {
        var b = new LowPolyBuilder();
        var (verts, faces) = Icosphere(PlanetDetail);
        var rng = new Random(look.seed);
        var offset = new Vector3(rng.Next(0, 1000), rng.Next(0, 1000), rng.Next(0, 1000)) * 0.37f;
        var bands = look.bands.Select(x => (x.upTo, color: Color.FromHex(x.color))).ToArray();

        // Relative height 0..1 per vertex by rank, so a band's upper bound is the share of the
        // surface below it; seas are flattened so they read as calm water.
        var h = new float[verts.Length];
        var pos = new Vector3[verts.Length];
        var noise = new float[verts.Length];
        // Low frequency and two octaves: continents and seas in broad shapes, not a speckle of facets.
        for (int i = 0; i < verts.Length; i++) noise[i] = Fbm(verts[i] * 1.05f + offset, 2);
        var order = Enumerable.Range(0, verts.Length).OrderBy(i => noise[i]).ToArray();
        for (int rank = 0; rank < order.Length; rank++) h[order[rank]] = rank / (float)(order.Length - 1);
        for (int i = 0; i < verts.Length; i++)
        {
            float shaped = MathF.Max(h[i], look.seaLevel);
            pos[i] = verts[i] * (1f + (shaped - 0.5f) * look.relief);
        }

        var decoSpots = new List<(Vector3 at, Vector3 up, float height)>();
        foreach (var (i0, i1, i2) in faces)
        {
            float fh = (h[i0] + h[i1] + h[i2]) / 3f;
            var centre = (pos[i0] + pos[i1] + pos[i2]) / 3f;
            float lat = MathF.Abs(Vector3.Normalize(centre).Y);
            Color c = BandColor(bands, fh <= look.seaLevel ? 0f : fh);
            if (look.polarCap > 0 && lat + 0.05f * Fbm(centre * 5f, 1) > look.polarCap) c = bands[^1].color;
            c = Shade(c, 0.975f + 0.04f * (float)rng.NextDouble());
            b.TriangleAwayFrom(pos[i0], pos[i1], pos[i2], c, Vector3.Zero);
            if (fh > look.seaLevel + 0.04f && fh < 0.8f && lat < 0.9f) decoSpots.Add((centre, Vector3.Normalize(centre), fh));
        }

        // Decorations on dry land, spread over the globe by a fixed seed.
        int count = Math.Min(look.decorationCount, decoSpots.Count);
        var deco = Color.FromHex(look.decorationColor);
        var accent = Color.FromHex(look.decorationAccent);
        for (int k = 0; k < count && decoSpots.Count > 0; k++)
        {
            int pick = rng.Next(decoSpots.Count);
            var (at, up, _) = decoSpots[pick];
            decoSpots.RemoveAt(pick);
            // Keep neighbours from piling onto one facet.
            decoSpots.RemoveAll(s => Vector3.DistanceSquared(s.at, at) < 0.012f);
            var rot = Quat.FromToRotation(Vector3.UnitY, up) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.Tau);
            float s = 0.8f + 0.5f * (float)rng.NextDouble();
            var piece = look.decoration switch
            {
                "pines" => Pine(deco, accent),
                "mesas" => k % 3 == 0 ? Cactus(Color.FromHex("#5E8B3E")) : Mesa(deco, accent),
                "crystals" => k % 2 == 0 ? Crystal(deco) : SnowPine(accent),
                _ => throw new InvalidOperationException($"unknown decoration '{look.decoration}'"),
            };
            b.Append(piece, rot, s, at - up * 0.01f);
        }
        return b.Build(look.name + " planet");
    }

    /// <summary>
    /// The turntable's ground: a wide faceted plateau with a ring of boulders on its rim. Vertex
    /// colours are light greys so the planet's ground material tints it.
    /// </summary>
    public static Mesh Ground(int seed = 5)
    {
        var b = new LowPolyBuilder();
        var rng = new Random(seed);
        const int rings = 7, sectors = 28;
        const float radius = 9f;
        var grid = new Vector3[rings + 1, sectors];
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s < sectors; s++)
            {
                float a = (s + (r % 2) * 0.5f) / sectors * MathF.Tau;
                float rr = r == 0 ? 0f : radius * r / rings * (0.96f + 0.08f * (float)rng.NextDouble());
                float y = r == 0 ? 0f : (float)rng.NextDouble() * 0.12f * r / rings - (r == rings ? 0.5f : 0f);
                grid[r, s] = new Vector3(MathF.Cos(a) * rr, y, MathF.Sin(a) * rr);
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sectors; s++)
            {
                int s1 = (s + 1) % sectors;
                // Light facets near the centre, darker towards the rim.
                float level = 0.95f - 0.25f * r / rings;
                var c1 = Grey(rng, level);
                var c2 = Grey(rng, level - 0.04f);
                b.Triangle(grid[r, s], grid[r + 1, s], grid[r + 1, s1], c1, Vector3.UnitY);
                if (r > 0) b.Triangle(grid[r, s], grid[r + 1, s1], grid[r, s1], c2, Vector3.UnitY);
            }
        // Skirt down to the void so the plateau has a visible edge.
        for (int s = 0; s < sectors; s++)
        {
            int s1 = (s + 1) % sectors;
            var a0 = grid[rings, s]; var a1 = grid[rings, s1];
            var d0 = a0 * 0.92f + new Vector3(0, -1.6f, 0); var d1 = a1 * 0.92f + new Vector3(0, -1.6f, 0);
            b.Quad(a0, a1, d1, d0, Grey(rng, 0.55f), (a0 + a1) with { Y = 0 });
        }
        // Boulders along the rim.
        for (int k = 0; k < 22; k++)
        {
            float a = k / 22f * MathF.Tau + (float)rng.NextDouble() * 0.2f;
            float rr = radius * (0.82f + 0.1f * (float)rng.NextDouble());
            var at = new Vector3(MathF.Cos(a) * rr, 0.05f, MathF.Sin(a) * rr);
            b.Append(Boulder(rng, Grey(rng, 0.62f)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.Tau),
                0.35f + 0.45f * (float)rng.NextDouble(), at);
        }
        return b.Build("turntable ground");
    }

    // ---- Pieces, in a local frame with y up and the base at the origin ----

    // A trunk that shows and two stacked tiers: reads as a tree at the size of a facet.
    static LowPolyBuilder Pine(Color leaves, Color trunk)
    {
        var b = Prism(5, 0.016f, 0.013f, 0.045f, trunk, trunk);
        Cone(b, 7, 0.07f, 0.04f, 0.14f, leaves);
        Cone(b, 7, 0.05f, 0.1f, 0.19f, Shade(leaves, 1.12f));
        return b;
    }

    static LowPolyBuilder SnowPine(Color leaves)
    {
        var b = Prism(5, 0.01f, 0.01f, 0.025f, Color.FromHex("#5A4632"), Color.FromHex("#5A4632"));
        Cone(b, 6, 0.045f, 0.025f, 0.1f, leaves);
        Cone(b, 6, 0.026f, 0.085f, 0.125f, Color.FromHex("#F4F8FC"));
        return b;
    }

    static LowPolyBuilder Mesa(Color side, Color top)
    {
        // Two tiers: a broad base and a narrower cap, both flat-topped.
        var b = Prism(7, 0.1f, 0.085f, 0.06f, top, side);
        b.Append(Prism(6, 0.06f, 0.05f, 0.045f, top, Shade(side, 0.9f)), Quaternion.Identity, 1f, new Vector3(0.01f, 0.06f, 0));
        return b;
    }

    static LowPolyBuilder Cactus(Color green)
    {
        var b = Prism(5, 0.018f, 0.016f, 0.12f, green, green);
        var arm = Prism(5, 0.012f, 0.01f, 0.045f, green, green);
        b.Append(arm, Quaternion.Identity, 1f, new Vector3(0.032f, 0.045f, 0));
        b.Append(arm, Quaternion.Identity, 1f, new Vector3(-0.03f, 0.065f, 0));
        return b;
    }

    static LowPolyBuilder Crystal(Color ice)
    {
        var b = new LowPolyBuilder();
        const int n = 6;
        var top = new Vector3(0, 0.14f, 0);
        var bottom = new Vector3(0, -0.02f, 0);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector3(MathF.Cos(a0) * 0.025f, 0.04f, MathF.Sin(a0) * 0.025f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.025f, 0.04f, MathF.Sin(a1) * 0.025f);
            var mid = new Vector3(0, 0.06f, 0);
            b.TriangleAwayFrom(p0, p1, top, Shade(ice, i % 2 == 0 ? 1.08f : 0.9f), mid);
            b.TriangleAwayFrom(p0, p1, bottom, Shade(ice, 0.8f), mid);
        }
        return b;
    }

    static LowPolyBuilder Boulder(Random rng, Color c)
    {
        var b = new LowPolyBuilder();
        var (v, f) = Icosphere(0);
        var p = v.Select(x => x * new Vector3(1f, 0.6f, 1f) * (0.8f + 0.35f * (float)rng.NextDouble())).ToArray();
        foreach (var (i0, i1, i2) in f) b.TriangleAwayFrom(p[i0], p[i1], p[i2], Shade(c, 0.9f + 0.2f * (float)rng.NextDouble()), Vector3.Zero);
        return b;
    }

    /// <summary>An n-sided prism from y 0 to <paramref name="height"/>, tapering from the bottom radius to the top one.</summary>
    static LowPolyBuilder Prism(int n, float bottomRadius, float topRadius, float height, Color top, Color side)
    {
        var b = new LowPolyBuilder();
        var centreTop = new Vector3(0, height, 0);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var b0 = new Vector3(MathF.Cos(a0) * bottomRadius, 0, MathF.Sin(a0) * bottomRadius);
            var b1 = new Vector3(MathF.Cos(a1) * bottomRadius, 0, MathF.Sin(a1) * bottomRadius);
            var t0 = new Vector3(MathF.Cos(a0) * topRadius, height, MathF.Sin(a0) * topRadius);
            var t1 = new Vector3(MathF.Cos(a1) * topRadius, height, MathF.Sin(a1) * topRadius);
            b.Quad(b0, b1, t1, t0, Shade(side, i % 2 == 0 ? 1f : 0.9f), (b0 + b1) with { Y = 0 });
            b.Triangle(t0, t1, centreTop, top, Vector3.UnitY);
        }
        return b;
    }

    static void Cone(LowPolyBuilder b, int n, float radius, float baseY, float tipY, Color c)
    {
        var tip = new Vector3(0, tipY, 0);
        var centre = new Vector3(0, baseY, 0);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector3(MathF.Cos(a0) * radius, baseY, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, baseY, MathF.Sin(a1) * radius);
            b.TriangleAwayFrom(p0, p1, tip, Shade(c, i % 2 == 0 ? 1f : 0.88f), centre + new Vector3(0, 0.001f, 0));
            b.Triangle(p0, p1, centre, Shade(c, 0.7f), -Vector3.UnitY);
        }
    }

    /// <summary>A smooth unit sphere with outward normals, for the atmosphere round a planet.</summary>
    public static Mesh AtmosphereShell()
    {
        var (verts, faces) = Icosphere(PlanetDetail);
        var tris = new int[faces.Count * 3];
        for (int i = 0; i < faces.Count; i++)
        {
            // Clockwise seen from outside: (b - a) x (c - a) points away from the centre.
            var (a, b, c) = faces[i];
            bool outward = Vector3.Dot(Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]), verts[a]) > 0;
            tris[i * 3] = a;
            tris[i * 3 + 1] = outward ? b : c;
            tris[i * 3 + 2] = outward ? c : b;
        }
        return new Mesh { name = "atmosphere", vertices = verts, normals = verts.Select(Vector3.Normalize).ToArray(), triangles = tris };
    }

    // ---- Helpers ----

    /// <summary>Unit icosphere: vertices and triangles (index triples).</summary>
    public static (Vector3[] vertices, List<(int, int, int)> faces) Icosphere(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var cache = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (cache.TryGetValue(key, out int m)) return m;
                v.Add(Vector3.Normalize((v[a] + v[b]) / 2f));
                cache[key] = v.Count - 1;
                return v.Count - 1;
            }
            var next = new List<(int, int, int)>(f.Count * 4);
            foreach (var (a, b, c) in f)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            f = next;
        }
        return (v.ToArray(), f);
    }

    /// <summary>Smooth 0..1 noise over 3D points, from the engine's 2D Perlin noise on three planes.</summary>
    static float Fbm(Vector3 p, int octaves)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * (Mathf.PerlinNoise(p.X, p.Y) + Mathf.PerlinNoise(p.Y + 31.7f, p.Z) + Mathf.PerlinNoise(p.Z + 57.1f, p.X)) / 3f;
            norm += amp;
            amp *= 0.5f;
            p *= 2.03f;
        }
        return sum / norm;
    }

    static Color BandColor((float upTo, Color color)[] bands, float h)
    {
        foreach (var (upTo, color) in bands) if (h <= upTo) return color;
        return bands[^1].color;
    }

    static Color Shade(Color c, float f) => new(MathF.Min(1, c.r * f), MathF.Min(1, c.g * f), MathF.Min(1, c.b * f), c.a);

    static Color Grey(Random rng, float level)
    {
        float g = level + 0.16f * ((float)rng.NextDouble() - 0.5f);
        return new Color(g, g, g);
    }
}

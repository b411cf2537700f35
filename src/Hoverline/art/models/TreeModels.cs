/*
 * Builds a planet's tree as one mesh assembled from a few primitive solids. Build creates a seeded
 * random generator and a fresh LowPolyBuilder, picks a species method by name, lets it append its
 * shapes to that builder, and turns the result into the mesh. TreeTemplates picks a name from
 * Names and calls Build through its mesh cache. It also sizes each tree's collider from the mesh's
 * top, measured up from y = 0, so trunks have to start at the origin.
 */
using System.Numerics;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>The low-poly trees of each planet, built from cones, prisms and faceted blobs (metres, base at the origin).</summary>
public static class TreeModels
{
    static readonly Color bark = new(0.34f, 0.23f, 0.14f);
    static readonly Color barkGrey = new(0.42f, 0.38f, 0.34f);
    static readonly Color snow = new(0.9f, 0.94f, 0.98f);

    /// <summary>Model names per planet (Forest 0, Desert 1, Winter 2).</summary>
    public static string[] Names(int planet) => planet switch
    {
        1 => new[] { "saguaro", "acacia" },
        2 => new[] { "snowy-fir", "frosted-birch" },
        _ => new[] { "fir", "oak" },
    };

    /// <summary>Builds one model; the seed varies its facets.</summary>
    public static Mesh Build(string name, int seed = 1)
    {
        // Seeded, so the same name and seed draw the same numbers; adding or reordering draws
        // inside a species method changes the facets of its existing variants.
        var rng = new Random(seed);
        var b = new LowPolyBuilder();
        switch (name)
        {
            case "fir": Fir(b, rng, new Color(0.12f, 0.33f, 0.16f), false); break;
            case "snowy-fir": Fir(b, rng, new Color(0.1f, 0.26f, 0.2f), true); break;
            case "oak": Oak(b, rng); break;
            // Takes no random generator, so the seed has no effect and every variant of this model
            // has the same shape.
            case "saguaro": Saguaro(b); break;
            case "acacia": Acacia(b, rng); break;
            case "frosted-birch": Birch(b, rng); break;
            // Each string returned by Names needs a case above, otherwise building that planet's
            // trees ends here.
            default: throw new ArgumentException($"unknown tree model '{name}'", nameof(name));
        }
        return b.Build("tree " + name);
    }

    static void Fir(LowPolyBuilder b, Random rng, Color green, bool snowy)
    {
        b.Frustum(Vector3.Zero, 4f, 0.7f, 0.45f, 6, bark, bark);
        float y = 2.2f, r = 5.2f, h = 8f;
        for (int i = 0; i < 4; i++)
        {
            var c = LowPolyBuilder.Brighten(green, i * 0.035f);
            b.Frustum(new Vector3(0, y, 0), h, r, 0, 7, c, LowPolyBuilder.Brighten(green, -0.06f), twist: i * 0.45f, jitter: rng, jitterAmount: 0.25f);
            // The snow cone starts 35% up its tier and is 70% as tall, so its tip ends at 1.05 h,
            // just above the green one. Its radius of 0.74 r exceeds the green cone's 0.65 r at
            // that height, which keeps the snow outside.
            if (snowy)
                b.Frustum(new Vector3(0, y + h * 0.35f, 0), h * 0.7f, r * 0.74f, 0, 7, snow, snow, twist: i * 0.45f + 0.22f, jitter: rng, jitterAmount: 0.15f);
            // Must run before h shrinks: the next tier starts 48% up the current one, so tiers
            // overlap. The bases go 2.2, 6.04, 9.19 and 11.77, while the first tip is at 10.2.
            y += h * 0.48f;
            r *= 0.74f;
            h *= 0.82f;
        }
    }

    static void Oak(LowPolyBuilder b, Random rng)
    {
        b.Frustum(Vector3.Zero, 6.5f, 1.0f, 0.6f, 6, bark, bark);
        b.Box(new Vector3(1.3f, 6.2f, 0.3f), new Vector3(3.2f, 0.6f, 0.6f), 20, bark);
        var greens = new[] { new Color(0.22f, 0.46f, 0.16f), new Color(0.28f, 0.53f, 0.19f), new Color(0.19f, 0.41f, 0.15f) };
        b.Blob(new Vector3(0, 10f, 0), new Vector3(5.6f, 4.4f, 5.6f), greens[0], rng);
        b.Blob(new Vector3(2.8f, 8.4f, 1.2f), new Vector3(3.6f, 3f, 3.6f), greens[1], rng);
        b.Blob(new Vector3(-2.5f, 8.8f, -1.8f), new Vector3(3.4f, 2.9f, 3.4f), greens[2], rng);
        b.Blob(new Vector3(0.5f, 12.6f, -0.8f), new Vector3(3f, 2.4f, 3f), greens[1], rng);
    }

    static void Saguaro(LowPolyBuilder b)
    {
        var green = new Color(0.3f, 0.47f, 0.24f);
        var dark = new Color(0.24f, 0.4f, 0.2f);
        b.Frustum(Vector3.Zero, 10f, 0.95f, 0.85f, 8, green, dark);
        // The cap starts at the column's top, y = 10, with the same radius and side count, so the
        // two meet; change them together. The arms' caps follow the same rule, for example 4.2 +
        // 4.2 = 8.4.
        b.Frustum(new Vector3(0, 10f, 0), 0.9f, 0.85f, 0, 8, green, dark);
        // Two arms: a short elbow out, then up.
        b.Box(new Vector3(1.5f, 4.2f, 0), new Vector3(2.4f, 1.1f, 1.1f), 0, dark);
        b.Frustum(new Vector3(2.4f, 4.2f, 0), 4.2f, 0.62f, 0.55f, 7, green, dark);
        b.Frustum(new Vector3(2.4f, 8.4f, 0), 0.6f, 0.55f, 0, 7, green, dark);
        b.Box(new Vector3(-1.3f, 5.8f, 0.3f), new Vector3(2f, 1f, 1f), -12, dark);
        b.Frustum(new Vector3(-2.1f, 5.8f, 0.5f), 3.2f, 0.58f, 0.5f, 7, green, dark);
        b.Frustum(new Vector3(-2.1f, 9f, 0.5f), 0.55f, 0.5f, 0, 7, green, dark);
    }

    static void Acacia(LowPolyBuilder b, Random rng)
    {
        var trunk = new Color(0.4f, 0.28f, 0.18f);
        b.Frustum(Vector3.Zero, 5.5f, 0.75f, 0.45f, 6, trunk, trunk);
        b.Box(new Vector3(1.4f, 6.2f, 0.2f), new Vector3(3.4f, 0.5f, 0.5f), 15, trunk);
        b.Box(new Vector3(-1.2f, 6.4f, -0.4f), new Vector3(3f, 0.5f, 0.5f), -30, trunk);
        var olive = new Color(0.42f, 0.46f, 0.2f);
        b.Blob(new Vector3(0, 7.4f, 0), new Vector3(7f, 1.3f, 6.2f), olive, rng, 0.12f);
        b.Blob(new Vector3(2.6f, 7.9f, 1f), new Vector3(3.6f, 1f, 3.4f), LowPolyBuilder.Brighten(olive, 0.05f), rng, 0.12f);
    }

    static void Birch(LowPolyBuilder b, Random rng)
    {
        b.Frustum(Vector3.Zero, 11f, 0.55f, 0.3f, 6, new Color(0.85f, 0.84f, 0.8f), barkGrey);
        for (int i = 0; i < 5; i++)
        {
            // Steps of 77 degrees plus up to 20 random ones spread the five branches around the
            // trunk: the last heading stays below 328, so it never wraps onto the first.
            float y = 5f + i * 1.3f, yaw = i * 77f + (float)rng.NextDouble() * 20f;
            float len = 3.6f - i * 0.45f;
            var dir = new Vector3(MathF.Cos(yaw * MathF.PI / 180f), 0, MathF.Sin(yaw * MathF.PI / 180f));
            // Centred half a length out, so the branch runs from the trunk's axis to dir * len,
            // where the snow blob sits.
            b.Box(new Vector3(0, y, 0) + dir * len / 2, new Vector3(len, 0.28f, 0.28f), -yaw, barkGrey);
            b.Blob(new Vector3(0, y + 0.6f, 0) + dir * len, new Vector3(1.5f, 0.9f, 1.5f), snow, rng, 0.2f);
        }
        // The highest piece of this model, so moving it also changes the collider height that
        // TreeTemplates derives from the mesh bounds.
        b.Blob(new Vector3(0, 11.5f, 0), new Vector3(2f, 1.4f, 2f), snow, rng, 0.2f);
    }
}

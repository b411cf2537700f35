/*
 * Turns a planet number and a variant number into one rock mesh. Build seeds a generator from both
 * numbers, picks a side and a top colour, then calls Chunk one to three times on a shared builder
 * before building the mesh. The generator is shared too, so each chunk's shape depends on how many
 * random draws came before it. The same pair of numbers therefore repeats the same rock.
 */
using System.Numerics;
using Hoverline.art.models;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>
/// Rocks per planet, about one unit across before the course's 14–44× scale: faceted boulders,
/// slabs, spires, clusters and split blocks. Faces turned to the sky read lighter (snow-capped in
/// Winter), sandstone in Desert carries bands.
/// </summary>
public static class RockModels
{
    /// <summary>
    /// Must match the cases in Build: 0 to 3 are explicit and remainder 4 falls to the default, so
    /// a larger value alone only repeats the split block.
    /// </summary>
    public const int variants = 5;

    public static Mesh Build(int planet, int variant)
    {
        // Uses the variant before it is wrapped: on planet 0, variants 0 and 5 share a layout, but
        // seeds 900 and 935 jitter it differently.
        var rng = new Random(900 + planet * 31 + variant * 7);
        var b = new LowPolyBuilder();
        var (baseCol, topCol) = planet switch
        {
            1 => (new Color(0.62f, 0.36f, 0.24f), new Color(0.78f, 0.55f, 0.38f)),
            2 => (new Color(0.42f, 0.46f, 0.53f), new Color(0.94f, 0.97f, 1f)),
            _ => (new Color(0.47f, 0.47f, 0.45f), new Color(0.58f, 0.6f, 0.54f)),
        };
        switch (variant % variants)
        {
            case 0: Chunk(b, rng, Vector3.Zero, new Vector3(0.55f, 0.42f, 0.5f), baseCol, topCol, planet); break;
            case 1: Chunk(b, rng, Vector3.Zero, new Vector3(0.62f, 0.2f, 0.45f), baseCol, topCol, planet); break;
            case 2:
                Chunk(b, rng, new Vector3(0, 0.25f, 0), new Vector3(0.26f, 0.62f, 0.28f), baseCol, topCol, planet);
                Chunk(b, rng, new Vector3(0.22f, -0.05f, 0.1f), new Vector3(0.25f, 0.22f, 0.22f), baseCol, topCol, planet);
                break;
            case 3:
                Chunk(b, rng, new Vector3(-0.2f, 0, 0), new Vector3(0.38f, 0.34f, 0.36f), baseCol, topCol, planet);
                Chunk(b, rng, new Vector3(0.28f, -0.05f, 0.12f), new Vector3(0.28f, 0.24f, 0.27f), baseCol, topCol, planet);
                Chunk(b, rng, new Vector3(0.05f, -0.1f, -0.3f), new Vector3(0.2f, 0.16f, 0.2f), baseCol, topCol, planet);
                break;
            default:
                // A block split down the middle, the halves leaning apart.
                Chunk(b, rng, new Vector3(-0.2f, 0, 0), new Vector3(0.22f, 0.46f, 0.42f), baseCol, topCol, planet, -0.18f);
                Chunk(b, rng, new Vector3(0.2f, 0, 0), new Vector3(0.22f, 0.42f, 0.4f), baseCol, topCol, planet, 0.2f);
                break;
        }
        return b.Build("rock " + planet + "-" + variant);
    }

    /// <summary>An icosahedron stretched and jittered, cut flat underneath, faces shaded by how much they face the sky.</summary>
    static void Chunk(LowPolyBuilder b, Random rng, Vector3 centre, Vector3 scale, Color side, Color top, int planet, float lean = 0)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var p = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean);
        for (int i = 0; i < p.Length; i++)
        {
            // Scales each corner's distance by 0.75 to 1.25. Triangles share corners by index, so
            // the jittered surface stays closed.
            var d = Vector3.Normalize(p[i]) * (1 + ((float)rng.NextDouble() - 0.5f) * 0.5f);
            var q = d * scale;
            // Buried foot: nothing hangs below a little under the ground.
            if (q.Y < -scale.Y * 0.55f) q.Y = -scale.Y * 0.55f;
            // The foot is cut before this rotation, so a leaning chunk's flat underside tilts with
            // it.
            p[i] = centre + Vector3.Transform(q, tilt);
        }
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = p[f[i]]; var c1 = p[f[i + 1]]; var c2 = p[f[i + 2]];
            var n = Vector3.Cross(c1 - a, c2 - a);
            // Flattening the foot can collapse a triangle; normalising its zero cross product
            // would give NaN.
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            // Turns the normal away from the chunk's centre, as both the shading and Triangle rely
            // on its direction.
            if (Vector3.Dot(n, (a + c1 + c2) / 3 - centre) < 0) n = -n;
            // Includes the chunk's centre, so strata line up across chunks. Bands are 1/9 high: 0
            // gives 9, odd and unchanged; 0.12 gives 10, even and darkened.
            float mid = (a.Y + c1.Y + c2.Y) / 3;
            Color col;
            // Snow covers facets within about 57 degrees of straight up, and these take no random
            // draw.
            if (planet == 2) col = n.Y > 0.55f ? top : LowPolyBuilder.Brighten(side, (rng.NextSingle() - 0.5f) * 0.06f);
            else
            {
                float skyward = Math.Clamp(n.Y, 0, 1);
                col = Color.Lerp(side, top, skyward * (planet == 1 ? 0.55f : 0.4f));
                // Sandstone strata: alternate bands by height.
                if (planet == 1 && ((int)MathF.Floor((mid + 1f) * 9f) & 1) == 0) col = LowPolyBuilder.Brighten(col, -0.07f);
                col = LowPolyBuilder.Brighten(col, (rng.NextSingle() - 0.5f) * 0.05f);
            }
            b.Triangle(a, c1, c2, col, n);
        }
    }

}

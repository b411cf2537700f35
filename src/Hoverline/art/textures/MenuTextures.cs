/*
 * Paints sprites on the CPU: a painter makes a Texture2D, works out a colour for each pixel, calls
 * Apply and wraps the result in a Sprite. Icons hand shapes as lambdas to Icon (one colour) or
 * Layered (several), which turn the signed distance at a pixel's centre into coverage. Shapes
 * combine by arithmetic: Min joins two, Max keeps their overlap, Max with a negated shape cuts it
 * out, and subtracting a constant grows the outline and rounds its corners. PlanetBackdrop and
 * RouteMap run pixel loops of their own. Nothing is cached, so a call paints anew.
 */
using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.data;

namespace Hoverline.art.textures;

/// <summary>
/// The menu's icons and pictures, drawn in code from distance fields so their edges stay smooth
/// at any window size: currencies, stars, plus and minus, the five upgrade categories, and a
/// loading-screen picture per planet.
/// </summary>
public static class MenuTextures
{
    public const int IconSize = 128;

    /// <summary>Signed distance in icon units (0..1 across the icon, y up); negative inside.</summary>
    internal delegate float Shape(Vector2 p);

    static Sprite Icon(string name, Color color, Shape shape, int size = IconSize)
    {
        var tex = new Texture2D(size, size) { name = name, wrapMode = WrapMode.Clamp };
        float px = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sampled at the pixel's centre, in 0..1 units; row 0 is the bottom of the picture
                // because y points up.
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                float d = shape(p);
                // Coverage falls over 1.2 pixels across the edge: 1 at 0.6 pixel inside, 0.5 on
                // the outline, 0 at 0.6 pixel outside. A shape must therefore return roughly a
                // true distance; the right sign alone would give too hard or too soft an edge.
                float a = Math.Clamp(0.5f - d / (1.2f * px), 0f, 1f);
                // The edge lives in alpha alone; the colour stays at full strength, so a blended
                // edge gets no dark fringe.
                tex.pixels[y * size + x] = Color32.From(color with { a = color.a * a });
            }
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, 1, 1), name);
    }

    /// <summary>Icons whose parts differ in colour: layers painted bottom to top.</summary>
    internal static Sprite Layered(string name, params (Color color, Shape shape)[] layers) => Layered(name, IconSize, layers);

    /// <summary>
    /// The edge ramp is measured in pixels of the requested size, so a small and a large rendering
    /// are equally sharp. The order of the layers matters: a later one covers an earlier one.
    /// </summary>
    internal static Sprite Layered(string name, int size, params (Color color, Shape shape)[] layers)
    {
        var tex = new Texture2D(size, size) { name = name, wrapMode = WrapMode.Clamp };
        float px = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                Color acc = Color.clear;
                foreach (var (color, shape) in layers)
                {
                    float a = Math.Clamp(0.5f - shape(p) / (1.2f * px), 0f, 1f) * color.a;
                    acc = Over(acc, color with { a = a });
                }
                tex.pixels[y * size + x] = Color32.From(acc);
            }
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, 1, 1), name);
    }

    /// <summary>
    /// Source-over blending for colours that are not premultiplied by alpha, hence the division by
    /// the combined alpha. With both alphas at 0.5 the result has alpha 0.75, and its colour is two
    /// thirds src and one third dst.
    /// </summary>
    static Color Over(Color dst, Color src)
    {
        float a = src.a + dst.a * (1 - src.a);
        // Both colours are fully transparent here, and dividing by their alpha would give NaN.
        if (a <= 0) return Color.clear;
        return new Color((src.r * src.a + dst.r * dst.a * (1 - src.a)) / a, (src.g * src.a + dst.g * dst.a * (1 - src.a)) / a,
            (src.b * src.a + dst.b * dst.a * (1 - src.a)) / a, a);
    }

    // ---- The icons ----

    static readonly Color gold = Color.FromHex("#FFC83D"), goldDark = Color.FromHex("#D7921E");
    static readonly Color gem = Color.FromHex("#5FD8F5"), gemDark = Color.FromHex("#2D8FD0"), gemLight = Color.FromHex("#D9F7FF");
    static readonly Color white = Color.FromHex("#F3F6FA");

    /// <summary>
    /// The gold face sits 0.03 above the dark disc's centre, so the dark rim is 0.09 thick at the
    /// bottom and 0.03 at the top, which reads as the coin's thickness.
    /// </summary>
    public static Sprite Coin() => Layered("coin",
        (goldDark, p => Circle(p, new(0.5f, 0.5f), 0.44f)),
        (gold, p => Circle(p, new(0.5f, 0.53f), 0.38f)),
        (goldDark, p => Ring(p, new(0.5f, 0.53f), 0.27f, 0.035f)),
        (Color.FromHex("#FFF1B8"), p => Box(p - new Vector2(0.5f, 0.53f), new(0.035f, 0.15f), 0.02f)));

    public static Sprite Diamond() => Layered("diamond",
        (gemDark, p => Polygon(p, Gem)),
        (gem, p => Polygon(p, GemFront)),
        (gemLight, p => Polygon(p, GemTop)));

    /// <summary>
    /// Corners in icon units, listed in order around the outline. The front and top facets lie
    /// inside this outline, so the dark gem shows between and around them.
    /// </summary>
    static readonly Vector2[] Gem = { new(0.12f, 0.62f), new(0.3f, 0.84f), new(0.7f, 0.84f), new(0.88f, 0.62f), new(0.5f, 0.1f) };
    static readonly Vector2[] GemFront = { new(0.3f, 0.62f), new(0.7f, 0.62f), new(0.5f, 0.16f) };
    static readonly Vector2[] GemTop = { new(0.32f, 0.8f), new(0.68f, 0.8f), new(0.58f, 0.66f), new(0.42f, 0.66f) };

    public static Sprite StarLit() => Layered("star lit",
        (goldDark, p => Polygon(p, Star(0.47f, 0.2f))),
        (gold, p => Polygon(p, Star(0.4f, 0.17f))));

    public static Sprite StarOutline() => Icon("star outline", Color.FromHex("#C8D2DE"), p => MathF.Abs(Polygon(p, Star(0.44f, 0.185f))) - 0.028f);

    public static Sprite Plus() => Icon("plus", white, p => MathF.Min(Box(p - new Vector2(0.5f), new(0.3f, 0.07f), 0.05f), Box(p - new Vector2(0.5f), new(0.07f, 0.3f), 0.05f)));

    public static Sprite Minus() => Icon("minus", white, p => Box(p - new Vector2(0.5f), new(0.3f, 0.07f), 0.05f));

    /// <summary>
    /// Segment gives the distance to a bare line, so subtracting 0.065 makes a stroke 0.13 wide
    /// with round ends.
    /// </summary>
    public static Sprite Close() => Icon("close", white, p =>
        MathF.Min(Segment(p, new(0.25f, 0.25f), new(0.75f, 0.75f)), Segment(p, new(0.25f, 0.75f), new(0.75f, 0.25f))) - 0.065f);

    public static Sprite Back() => Icon("back", white, p =>
        MathF.Min(Segment(p, new(0.28f, 0.5f), new(0.78f, 0.5f)),
            MathF.Min(Segment(p, new(0.28f, 0.5f), new(0.5f, 0.72f)), Segment(p, new(0.28f, 0.5f), new(0.5f, 0.28f)))) - 0.06f);

    public static Sprite Forward() => Icon("forward", white, p =>
        MathF.Min(Segment(p, new(0.72f, 0.5f), new(0.22f, 0.5f)),
            MathF.Min(Segment(p, new(0.72f, 0.5f), new(0.5f, 0.72f)), Segment(p, new(0.72f, 0.5f), new(0.5f, 0.28f)))) - 0.06f);

    /// <summary>
    /// The second triangle starts at 0.48, just left of the first one's tip at 0.5, so the two
    /// arrows touch.
    /// </summary>
    public static Sprite FastForward() => Icon("fast forward", white, p =>
        MathF.Min(Polygon(p, new Vector2[] { new(0.14f, 0.25f), new(0.14f, 0.75f), new(0.5f, 0.5f) }),
            Polygon(p, new Vector2[] { new(0.48f, 0.25f), new(0.48f, 0.75f), new(0.84f, 0.5f) })) - 0.02f);

    /// <summary>
    /// The window's icon: a bike in profile skimming a glowing hover line under a dusk sky, on a
    /// rounded tile so it reads on light and dark task bars.
    /// </summary>
    /// <summary>The game's icon: the window's, and at any size the packages' (.ico, .icns, the Linux PNG).</summary>
    public static Texture2D AppIcon(int size = IconSize) => Layered("app icon", size,
        (Color.FromHex("#152238"), p => Box(p - new Vector2(0.5f), new(0.47f, 0.47f), 0.16f)),
        (Color.FromHex("#F08A3C"), p => MathF.Max(Box(p - new Vector2(0.5f), new(0.47f, 0.47f), 0.16f), Circle(p, new(0.5f, -0.55f), 0.95f))),
        (Color.FromHex("#5FD8F5"), p => Box(p - new Vector2(0.5f, 0.3f), new(0.38f, 0.025f), 0.02f)),
        (white, p => Polygon(p, new Vector2[] { new(0.16f, 0.42f), new(0.84f, 0.44f), new(0.7f, 0.58f), new(0.4f, 0.6f), new(0.22f, 0.52f) }) - 0.02f),
        (gemDark, p => Polygon(p, new Vector2[] { new(0.44f, 0.58f), new(0.66f, 0.57f), new(0.58f, 0.7f), new(0.5f, 0.7f) }) - 0.015f)).texture;

    public static Sprite Play() => Icon("play", white, p => Polygon(p, new Vector2[] { new(0.3f, 0.2f), new(0.3f, 0.8f), new(0.82f, 0.5f) }) - 0.03f);

    /// <summary>
    /// The play triangle is cut out of the rounded screen and stays transparent; it is not painted
    /// in a second colour.
    /// </summary>
    public static Sprite Video() => Icon("video", white, p =>
        MathF.Max(Box(p - new Vector2(0.5f), new(0.36f, 0.26f), 0.08f),
            -(Polygon(p, new Vector2[] { new(0.42f, 0.36f), new(0.42f, 0.64f), new(0.64f, 0.5f) }) - 0.01f)));

    public static Sprite Gear() => Icon("gear", white, p =>
    {
        var d = p - new Vector2(0.5f);
        float ang = MathF.Atan2(d.Y, d.X);
        // The rim's radius as a function of the angle: cos(8·angle) peaks eight times a turn, one
        // peak per tooth. Up to a cosine of 0.2 the radius is 0.33, from 0.45 on it is 0.42, and
        // the steep ramp between makes the tooth's flanks.
        float teeth = 0.33f + 0.09f * Math.Clamp((MathF.Cos(ang * 8f) - 0.2f) * 4f, 0f, 1f);
        // Measured along the radius, this overstates the distance beside a slanted flank; the
        // factor 0.8 softens that without moving the outline, which stays where the value is zero.
        float outer = (d.Length() - teeth) * 0.8f;
        return MathF.Max(outer, -(d.Length() - 0.14f));
    });

    public static Sprite Power() => Icon("power", white, p =>
    {
        var c = new Vector2(0.5f, 0.46f);
        var d = p - c;
        float ring = MathF.Abs(d.Length() - 0.3f) - 0.06f;
        // Open the ring at the top for the stroke.
        float gap = -(Box(p - new Vector2(0.5f, 0.78f), new(0.13f, 0.2f), 0f));
        // The gap is cut from the ring before the stroke is joined on; the other way round it
        // would cut the stroke as well. The gap is 0.26 wide and the stroke 0.12, which leaves
        // 0.07 clear on each side.
        return MathF.Min(MathF.Max(ring, gap), Segment(p, new(0.5f, 0.5f), new(0.5f, 0.88f)) - 0.06f);
    });

    /// <summary>The five upgrade categories, by name.</summary>
    public static Sprite Category(string category) => category switch
    {
        "Speed" => Icon("speed", white, p => MathF.Min(Chevron(p, 0.3f), Chevron(p, 0.58f))),
        "Handling" => Icon("handling", white, p =>
        {
            var d = p - new Vector2(0.5f);
            float wheel = MathF.Abs(d.Length() - 0.32f) - 0.06f;
            // Three spokes from the centre, to the lower left, the lower right and straight down.
            float spokes = MathF.Min(Segment(p, new(0.5f, 0.5f), new(0.2f, 0.44f)), MathF.Min(Segment(p, new(0.5f, 0.5f), new(0.8f, 0.44f)), Segment(p, new(0.5f, 0.5f), new(0.5f, 0.18f)))) - 0.05f;
            return MathF.Min(MathF.Min(wheel, spokes), Circle(p, new(0.5f, 0.5f), 0.09f));
        }),
        "Power" => Icon("power", white, p => Polygon(p, Bolt) - 0.01f),
        "Build" => Icon("build", white, p => Polygon(p, Shield) - 0.015f),
        "Laser" => Icon("laser", white, p =>
        {
            float ring = MathF.Abs((p - new Vector2(0.5f)).Length() - 0.28f) - 0.045f;
            // Four ticks that cross the ring at radius 0.28, running from 0.2 to 0.44 from the
            // centre, so the middle stays open around the dot.
            float cross = MathF.Min(
                MathF.Min(Segment(p, new(0.5f, 0.06f), new(0.5f, 0.3f)), Segment(p, new(0.5f, 0.7f), new(0.5f, 0.94f))),
                MathF.Min(Segment(p, new(0.06f, 0.5f), new(0.3f, 0.5f)), Segment(p, new(0.7f, 0.5f), new(0.94f, 0.5f)))) - 0.045f;
            return MathF.Min(MathF.Min(ring, cross), Circle(p, new(0.5f, 0.5f), 0.07f));
        }),
        _ => throw new ArgumentException($"unknown upgrade category '{category}'", nameof(category)),
    };

    /// <summary>
    /// This outline is concave, which Polygon allows: it counts edge crossings and does not rely on
    /// a convex shape.
    /// </summary>
    static readonly Vector2[] Bolt = { new(0.58f, 0.94f), new(0.22f, 0.46f), new(0.46f, 0.46f), new(0.38f, 0.06f), new(0.78f, 0.58f), new(0.54f, 0.58f) };
    static readonly Vector2[] Shield = { new(0.5f, 0.92f), new(0.84f, 0.78f), new(0.78f, 0.38f), new(0.5f, 0.08f), new(0.22f, 0.38f), new(0.16f, 0.78f) };

    /// <summary>
    /// A "&gt;" whose two strokes meet at (x + 0.2, 0.5); x is its left end.
    /// </summary>
    static float Chevron(Vector2 p, float x) =>
        MathF.Min(Segment(p, new(x, 0.22f), new(x + 0.2f, 0.5f)), Segment(p, new(x + 0.2f, 0.5f), new(x, 0.78f))) - 0.065f;

    /// <summary>
    /// Ten corners, 36 degrees apart, starting at the top and alternating between the outer and
    /// inner radius.
    /// </summary>
    static Vector2[] Star(float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            // The centre is at 0.48, below the middle, because a five-pointed star reaches further
            // up than down: with an outer radius of 0.47 it spans about 0.10 to 0.95.
            pts[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.48f + MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>
    /// The loading screen's picture of a planet: its sky gradient, the planet rising over the
    /// horizon with a thin atmosphere, and a band of faceted hills in the ground colour.
    /// </summary>
    public static Sprite PlanetBackdrop(PlanetLook look, int width = 640, int height = 360)
    {
        var tex = new Texture2D(width, height) { name = look.name + " backdrop", wrapMode = WrapMode.Clamp };
        var top = Color.FromHex(look.skyTop);
        var horizon = Color.FromHex(look.skyHorizon);
        var ground = Color.FromHex(look.ground);
        var rim = Color.FromHex(look.groundRim);
        var bands = look.bands.Select(b => (b.upTo, color: Color.FromHex(b.color))).ToArray();
        // The seed fixes the hills, so a planet looks the same each time. Both ridges are drawn
        // from one generator, far ridge first; another order or another number of points changes
        // the picture. The drawing is done before the parallel loop, as Random is not safe to
        // share between threads.
        var rng = new Random(look.seed);
        var ridge = new float[9];
        for (int i = 0; i < ridge.Length; i++) ridge[i] = 0.2f + 0.12f * (float)rng.NextDouble();
        var nearRidge = new float[14];
        // Near heights stay below 0.15 and far ones start at 0.2, so the near ridge lies wholly in
        // front of the far one.
        for (int i = 0; i < nearRidge.Length; i++) nearRidge[i] = 0.08f + 0.07f * (float)rng.NextDouble();
        var centre = new Vector2(0.7f * width, 0.52f * height);
        float radius = 0.3f * height;
        // Taken once and shared by the threads; a row writes only its own pixels, so no lock is
        // needed.
        var pixels = tex.pixels;
        // Rows are independent: spread them over the cores while the scene is built.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                // Runs from 0 at the bottom to 1 at the top; width and height must be at least 2,
                // or this division and the ones for the ridges become 0/0.
                float v = (float)y / (height - 1);
                // The exponent below 1 brings in the top colour sooner: halfway up, the blend is
                // already about 0.57.
                var c = Color.Lerp(horizon, top, MathF.Pow(v, 0.8f));
                var d = new Vector2(x, y) - centre;
                float dist = d.Length();
                if (dist < radius * 1.12f)
                {
                    // Glow is 1 at the planet's edge and 0 at 1.12 radii, and is mixed in at half
                    // strength. Inside the disc it is painted over below.
                    float glow = 1f - Math.Clamp((dist - radius) / (radius * 0.12f), 0f, 1f);
                    c = Color.Lerp(c, horizon, glow * 0.5f);
                }
                if (dist < radius)
                {
                    // Facets of a triangle lattice, each one flat: its colour from the planet's
                    // bands by noise at the facet's centre, its light from the upper left.
                    var (fc, odd) = Facet(new Vector2(x, y), radius / 4.2f);
                    // Everything from here on uses the facet's centre, not the pixel, which is
                    // what keeps a facet flat.
                    var rel = (fc - centre) / radius;
                    float elevation = Engine.Core.Mathf.PerlinNoise(rel.X * 1.7f + look.seed, rel.Y * 1.7f + 7.3f);
                    var band = bands[^1].color;
                    // Picks the first band whose limit reaches the elevation, so the bands must be
                    // in ascending order of upTo; above the last limit the last band stays. The
                    // stretch leaves 0.5 in place and widens 0..1 to -0.05..1.05.
                    foreach (var (upTo, color) in bands) if (elevation * 1.1f - 0.05f <= upTo) { band = color; break; }
                    // Height of the sphere above the picture plane, used for the normal. A facet
                    // at the rim can have its centre outside the disc; without the lower bound the
                    // root would be NaN.
                    float z = MathF.Sqrt(MathF.Max(0f, 1f - rel.LengthSquared()));
                    // Facing the light gives 1, side-on gives 0.35, and the far side is held at
                    // 0.2 so that it does not turn black.
                    float lit = Math.Clamp(0.35f + 0.65f * Vector3.Dot(Vector3.Normalize(new Vector3(rel.X, rel.Y, z)), Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.6f))), 0.2f, 1f);
                    c = band * (lit * (odd ? 0.94f : 1f));
                    c = c with { a = 1f };
                }
                // Faceted ridge line: straight segments between seeded heights.
                float fx = (float)x / (width - 1) * (ridge.Length - 1);
                // In the last column fx equals the last index; the limit keeps i0 + 1 inside the
                // array and the fraction becomes 1, which yields the last height exactly.
                int i0 = Math.Min((int)fx, ridge.Length - 2);
                float h = ridge[i0] + (ridge[i0 + 1] - ridge[i0]) * (fx - i0);
                if (v < h)
                {
                    // A nearer ridge of its own straight segments, offset from the far one.
                    float fx2 = (float)x / (width - 1) * (nearRidge.Length - 1);
                    int j0 = Math.Min((int)fx2, nearRidge.Length - 2);
                    float near = nearRidge[j0] + (nearRidge[j0 + 1] - nearRidge[j0]) * (fx2 - j0);
                    bool front = v < near;
                    // Far segments alternate between the ground colour and one mixed a quarter
                    // towards the rim, so neighbours can be told apart; the near ridge is plain
                    // rim colour.
                    c = front ? rim : Color.Lerp(ground, rim, (i0 % 2) * 0.25f);
                }
                pixels[y * width + x] = Color32.From(c with { a = 1f });
            }
        });
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, 1, 1), tex.name);
    }

    /// <summary>
    /// The planned route over its terrain, seen from above: the height map coloured by the level's
    /// terrain layers (start heights relative to <paramref name="minHeight"/>..<paramref name="maxHeight"/>)
    /// with light from the north-west, the route as a bright line, the start and the finish as dots.
    /// The map spans <paramref name="bottomLeft"/> (world x, z) to bottomLeft + <paramref name="size"/>;
    /// its first index runs along world x and its second along world −z.
    /// </summary>
    public static Sprite RouteMap(float[,] heights, Vector2 bottomLeft, Vector2 size, IReadOnlyList<Vector3> route,
        (float start, Color color)[] layers, float minHeight, float maxHeight, int pixels = 192, (Color start, Color finish)? ends = null)
    {
        if (layers.Length == 0) throw new ArgumentException("the route map needs at least one terrain layer", nameof(layers));
        var tex = new Texture2D(pixels, pixels) { name = "route map", wrapMode = WrapMode.Clamp };
        int w = heights.GetLength(0), h = heights.GetLength(1);
        float lo = minHeight;
        // At least 1, so level terrain does not divide by zero and very slight relief is not blown
        // up to the full colour range.
        float range = MathF.Max(1f, maxHeight - minHeight);
        float Height(float fx, float fz)
        {
            // The second index is flipped because it runs against world z. The limits also catch
            // the shading samples, which reach two pixels beyond the map's border.
            int i = Math.Clamp((int)(fx * w), 0, w - 1), j = Math.Clamp((int)((1f - fz) * h), 0, h - 1);
            return (heights[i, j] - lo) / range;
        }
        // Route in pixel units.
        var pts = new Vector2[route.Count];
        for (int k = 0; k < route.Count; k++)
            pts[k] = new Vector2((route[k].X - bottomLeft.X) / size.X * pixels, (route[k].Z - bottomLeft.Y) / size.Y * pixels);
        var line = Color.FromHex("#FFFFFF");
        var casing = Color.FromHex("#10161F");
        // Distance to the route per pixel, near the route only: each segment fills the pixels of its own box.
        var lineDistance = new float[pixels * pixels];
        // Pixels that no segment's box covers keep this value, and the blends below then clamp to
        // 0 and leave the terrain as it is.
        Array.Fill(lineDistance, float.MaxValue);
        for (int k = 1; k < pts.Length; k++)
        {
            var a = pts[k - 1]; var b = pts[k];
            // The margin of 4 pixels must exceed the 3.2 that the casing reaches, or the line
            // would be cut off along its box. A segment outside the map gives an empty range.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - 4)), x1 = Math.Min(pixels - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + 4));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - 4)), y1 = Math.Min(pixels - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + 4));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float d = Segment(new Vector2(x + 0.5f, y + 0.5f), a, b);
                    // Keeping the smallest distance and blending once means that joints and
                    // crossings are not painted twice. Two equal points in a row give NaN, which
                    // fails this comparison and adds nothing.
                    if (d < lineDistance[y * pixels + x]) lineDistance[y * pixels + x] = d;
                }
        }
        float step = 1f / pixels;
        for (int y = 0; y < pixels; y++)
            for (int x = 0; x < pixels; x++)
            {
                float fx = (x + 0.5f) * step, fz = (y + 0.5f) * step;
                float e = Height(fx, fz);
                // Flat band colours with a hillshade keep the map as faceted as the planets.
                float shade = (Height(fx - step * 2, fz + step * 2) - Height(fx + step * 2, fz - step * 2)) * 6f;
                var c = layers[0].color;
                // The last layer whose start is reached wins, so the layers must be in ascending
                // order; heights below the first start take the first layer.
                foreach (var (start, color) in layers) if (e >= start) c = color;
                // Level ground gets 0.9; the limits keep steep slopes from going black or burning
                // out.
                c = c * Math.Clamp(0.9f + shade, 0.55f, 1.25f);
                float d = lineDistance[y * pixels + x];
                // Casing first, line on top. The line is solid up to 1 pixel from the route and
                // gone at 2; the casing is at its full 80 % up to 2.2 and gone at 3.2, which
                // leaves a dark border on both sides.
                c = Color.Lerp(c, casing, Math.Clamp(3.2f - d, 0f, 1f) * 0.8f);
                c = Color.Lerp(c, line, Math.Clamp(2f - d, 0f, 1f));
                tex.pixels[y * pixels + x] = Color32.From(c with { a = 1f });
            }
        if (pts.Length > 0)
        {
            var (start, finish) = ends ?? (Color.FromHex("#3DDC84"), Color.FromHex("#FF5A5F"));
            // Dots blend with the pixels already there, so they come after the terrain and before
            // Apply. The finish is drawn last and covers the start where they meet.
            Dot(tex, pts[0], 5f, start);
            Dot(tex, pts[^1], 5f, finish);
        }
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, 1, 1), tex.name);
    }

    static void Dot(Texture2D tex, Vector2 c, float r, Color color)
    {
        for (int y = (int)(c.Y - r - 2); y <= (int)(c.Y + r + 2); y++)
            for (int x = (int)(c.X - r - 2); x <= (int)(c.X + r + 2); x++)
            {
                // The cast turns a negative index into a huge one, so one comparison per axis
                // rejects both sides and a dot at the border is clipped.
                if ((uint)x >= (uint)tex.width || (uint)y >= (uint)tex.height) continue;
                float d = (new Vector2(x + 0.5f, y + 0.5f) - c).Length();
                var under = tex.pixels[y * tex.width + x].ToColor();
                // The dark ring reaches 1.6 pixels beyond the radius and is laid under the
                // coloured disc; the loop's margin of 2 covers it.
                var ring = Color.Lerp(under, Color.FromHex("#10161F"), Math.Clamp(r + 1.6f - d, 0f, 1f));
                tex.pixels[y * tex.width + x] = Color32.From(Color.Lerp(ring, color, Math.Clamp(r - d, 0f, 1f)) with { a = 1f });
            }
    }

    /// <summary>The centre of the triangle of an equilateral lattice (edge <paramref name="size"/>) holding a point, and which of a cell's two triangles it is.</summary>
    static (Vector2 centre, bool odd) Facet(Vector2 p, float size)
    {
        float h = size * 0.8660254f;
        // Floor, not a plain cast, because positions left of a shifted row are negative. With size
        // 10 the point (3, 10) is in row 1, shifted by 5, so u is -0.2 and the column -1; fu = 0.8
        // and fv = 0.15 add up to less than 1, giving the centre (-1.67, 11.55).
        int row = (int)MathF.Floor(p.Y / h);
        float shift = (row & 1) * size * 0.5f;
        float u = (p.X - shift) / size;
        int col = (int)MathF.Floor(u);
        float fu = u - col, fv = p.Y / h - row;
        // The cell (a rhombus sheared to a rectangle here) splits along its diagonal.
        bool odd = fu + fv > 1f;
        var baseX = col * size + shift;
        // The mean of the triangle's three corners: a third of the way along both axes for the
        // lower left one, two thirds for the upper right one.
        var c = odd ? new Vector2(baseX + size * 2f / 3f, (row + 2f / 3f) * h) : new Vector2(baseX + size / 3f, (row + 1f / 3f) * h);
        return (c, odd);
    }

    // ---- Distance functions ----

    internal static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// The ring's full thickness is twice halfWidth, centred on r.
    /// </summary>
    internal static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs((p - c).Length() - r) - halfWidth;

    /// <summary>
    /// Distance from a box centred on the origin, so callers subtract the centre first. The half
    /// extents include the rounding: the box is shrunk by round, then grown back by it.
    /// </summary>
    internal static float Box(Vector2 p, Vector2 half, float round)
    {
        var q = Vector2.Abs(p) - half + new Vector2(round);
        // The first term is the distance outside the shrunk box, the second the negative depth
        // inside it; one of them is always zero.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    internal static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // The nearest point's place along the segment, limited to its two ends. The ends must
        // differ: equal ones make this 0/0, and the result is NaN.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// Takes corners in either winding, concave shapes included, and joins the last to the first.
    /// Neighbouring corners must differ, since the NaN of a zero-length edge would carry through
    /// MathF.Min to the result.
    /// </summary>
    internal static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            // Squared distances are compared, so one square root at the end is enough.
            d = MathF.Min(d, b.LengthSquared());
            // Asks whether a ray from p towards +x crosses this edge. One end is tested with >=
            // and the other with <, so a corner exactly level with p is not counted twice.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // The sign flips at each crossing: an odd number leaves it negative, which means
            // inside.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}

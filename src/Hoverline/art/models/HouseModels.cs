/*
 * Turns a planet number and a variant number into one finished house mesh. Build picks a recipe
 * method from the two, lets it fill an empty LowPolyBuilder with boxes, frustums and a roof, then
 * copies the result into a second builder at 1.7 times the size and makes the mesh from that. The
 * recipes share Plinth, Gable, Windows and Door, which measure from the origin: y 0 is the floor,
 * ridges run along x and doors look towards +z. Parts are not cut or welded together, they simply
 * overlap, so offsets of a few centimetres decide which surface shows.
 */
using System.Numerics;
using Hoverline.art.models;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>
/// Village houses per planet, low-poly and flat-shaded (metres before the village's 2.5–3.5× scale,
/// base at the origin, a plinth reaching below ground for slopes): timber and stone in Forest, adobe
/// in Desert, snow-roofed cabins in Winter.
/// </summary>
public static class HouseModels
{
    /// <summary>
    /// Must match the recipes per planet in Build. Variant 4 wraps round to 0; with 5 here it would
    /// match no numbered case and come out as a Barn on any planet.
    /// </summary>
    public const int variants = 4;
    /// <summary>
    /// Applied once, at the end of Build, so the sizes in the recipes are unscaled: a cottage 3.6
    /// wide comes out 6.12 wide.
    /// </summary>
    const float modelScale = 1.7f;

    /// <summary>
    /// These are base tints. LowPolyBuilder shifts each box or frustum face a little lighter or
    /// darker, so no single colour here fills a whole house part.
    /// </summary>
    static readonly Color timber = new(0.5f, 0.33f, 0.2f);
    static readonly Color darkTimber = new(0.36f, 0.23f, 0.14f);
    static readonly Color stone = new(0.56f, 0.55f, 0.52f);
    static readonly Color roofRed = new(0.55f, 0.2f, 0.14f);
    static readonly Color roofSlate = new(0.3f, 0.32f, 0.36f);
    static readonly Color thatch = new(0.66f, 0.55f, 0.3f);
    static readonly Color window = new(0.95f, 0.8f, 0.45f);
    static readonly Color adobe = new(0.8f, 0.6f, 0.42f);
    static readonly Color adobeLight = new(0.88f, 0.72f, 0.54f);
    static readonly Color adobeDark = new(0.66f, 0.45f, 0.3f);
    static readonly Color snow = new(0.93f, 0.96f, 1f);
    static readonly Color log = new(0.45f, 0.3f, 0.2f);
    static readonly Color door = new(0.28f, 0.18f, 0.11f);

    /// <summary>
    /// Planet 1 gets adobe, 2 gets snow houses, and other numbers get timber and stone. The name
    /// keeps the variant as passed: Build(1, 5) makes an AdobeDome, as 5 % 4 is 1, but calls it
    /// "house 1-5". A negative variant can leave a negative remainder, and -1 then falls through to
    /// Barn even on planets 1 and 2.
    /// </summary>
    public static Mesh Build(int planet, int variant)
    {
        var b = new LowPolyBuilder();
        switch (planet, variant % variants)
        {
            case (1, 0): AdobeBlock(b); break;
            case (1, 1): AdobeDome(b); break;
            case (1, 2): AdobeStepped(b); break;
            case (1, 3): AdobeTower(b); break;
            case (2, 0): SnowCabin(b, 3.6f, 2.8f, false); break;
            case (2, 1): SnowAFrame(b); break;
            case (2, 2): SnowCabin(b, 4.4f, 3.2f, true); break;
            case (2, 3): SnowLonghouse(b); break;
            // The wildcard cases have to stay below those for planets 1 and 2; placed first they
            // would cover them, which C# rejects.
            case (_, 0): TimberCottage(b); break;
            case (_, 1): StoneCottage(b); break;
            case (_, 2): TimberTwoStorey(b); break;
            default: Barn(b); break;
        }
        // Modelled at cottage size; the village's 2.5–3.5× then makes them stand as tall as the trees.
        var sized = new LowPolyBuilder();
        // Scaling is about the origin, so the floor stays at y 0 while the plinth's bottom moves
        // from -1.4 to -2.38.
        sized.Append(b, System.Numerics.Quaternion.Identity, modelScale, Vector3.Zero);
        return sized.Build("house " + planet + "-" + variant);
    }

    /// <summary>A stone footing from below the ground up to the floor.</summary>
    static void Plinth(LowPolyBuilder b, float w, float d, Color c) => b.Box(new Vector3(0, -0.6f, 0), new Vector3(w + 0.3f, 1.6f, d + 0.3f), 0, c);

    /// <summary>A pitched roof along x over a w × d footprint whose walls end at <paramref name="eave"/>.</summary>
    static void Gable(LowPolyBuilder b, float w, float d, float eave, float rise, float overhang, Color roof, Color gableEnd)
    {
        // For the timber cottage (w 3.6, d 2.8, eave 2.1, rise 1.5, overhang 0.3) the roof reaches
        // 2.1 along x and 1.7 along z from the centre, with its ridge at y 3.6.
        float hx = w / 2 + overhang, hz = d / 2 + overhang;
        var ridgeA = new Vector3(-hx, eave + rise, 0);
        var ridgeB = new Vector3(hx, eave + rise, 0);
        // A reference point within the roof space; the gable triangles use it to find which way is
        // out.
        var inside = new Vector3(0, eave + rise * 0.3f, 0);
        // The eave edge hangs 0.1 below the wall top. On the cottage the slope rises from y 2.0 at
        // the edge to about 2.28 over the wall line, which clears the wall top at 2.1.
        var fl = new Vector3(-hx, eave - 0.1f, hz); var fr = new Vector3(hx, eave - 0.1f, hz);
        var bl = new Vector3(-hx, eave - 0.1f, -hz); var br = new Vector3(hx, eave - 0.1f, -hz);
        // The last argument only tells the builder which side is the front; the shading normal
        // comes from the corners. It ignores the overhang and the 0.1 drop, which doesn't matter
        // as long as it points out of the slope.
        b.Quad(fl, fr, ridgeB, ridgeA, roof, Vector3.Normalize(new Vector3(0, d, rise * 2)));
        b.Quad(bl, br, ridgeB, ridgeA, LowPolyBuilder.Brighten(roof, -0.05f), Vector3.Normalize(new Vector3(0, d, -rise * 2)));
        // Gable ends, set back to the wall line.
        float gx = w / 2;
        // The tip stops at 95% of the rise so that it stays beneath the ridge instead of poking
        // through it.
        b.TriangleAwayFrom(new Vector3(-gx, eave, d / 2), new Vector3(-gx, eave, -d / 2), new Vector3(-gx, eave + rise * 0.95f, 0), gableEnd, inside);
        b.TriangleAwayFrom(new Vector3(gx, eave, d / 2), new Vector3(gx, eave, -d / 2), new Vector3(gx, eave + rise * 0.95f, 0), gableEnd, inside);
        // Underside so the roof reads solid from below the eave.
        b.Quad(fl, fr, br, bl, LowPolyBuilder.Brighten(gableEnd, -0.15f), -Vector3.UnitY);
    }

    /// <summary>
    /// Splits the wall into perSide equal bays and centres a window in each, on both the front and
    /// the back: w 3.6 with two per side gives x -0.9 and 0.9. Each pane is 0.08 thick and centred
    /// 0.02 outside the wall, so it stands 0.06 proud with the rest sunk in.
    /// </summary>
    static void Windows(LowPolyBuilder b, float w, float d, float y, int perSide, Color c, float size = 0.45f)
    {
        for (int i = 0; i < perSide; i++)
        {
            float x = -w / 2 + w * (i + 0.5f) / perSide;
            b.Box(new Vector3(x, y, d / 2 + 0.02f), new Vector3(size, size * 1.1f, 0.08f), 0, c);
            b.Box(new Vector3(x, y, -d / 2 - 0.02f), new Vector3(size, size * 1.1f, 0.08f), 0, c);
        }
    }

    /// <summary>
    /// Spans y 0 to 1.2 and stands 0.08 out from the wall at d / 2. A plinth of the same depth
    /// reaches 0.15 out and up to y 0.2, so it hides the foot of the door.
    /// </summary>
    static void Door(LowPolyBuilder b, float x, float d, Color c) => b.Box(new Vector3(x, 0.6f, d / 2 + 0.03f), new Vector3(0.6f, 1.2f, 0.1f), 0, c);

    static void TimberCottage(LowPolyBuilder b)
    {
        float w = 3.6f, d = 2.8f, h = 2.1f;
        Plinth(b, w, d, stone);
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), 0, timber);
        // Dark corner posts and a beam under the eave: the timber frame.
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            b.Box(new Vector3(x * w / 2, h / 2, z * d / 2), new Vector3(0.22f, h, 0.22f), 0, darkTimber);
        // Stands only 0.025 out from the wall, less than the corner posts at 0.11, so the posts
        // still read in front of it.
        b.Box(new Vector3(0, h - 0.1f, 0), new Vector3(w + 0.05f, 0.18f, d + 0.05f), 0, darkTimber);
        Windows(b, w, d, 1.2f, 2, window);
        Door(b, 0, d, door);
        Gable(b, w, d, h, 1.5f, 0.3f, roofRed, timber);
        // The chimney starts at y 2.8, under the roof surface at that spot, and ends at 4.2, which
        // is 0.6 above the ridge. Change the roof's rise and this needs checking.
        b.Box(new Vector3(1f, h + 1.4f, -0.5f), new Vector3(0.45f, 1.4f, 0.45f), 0, stone);
    }

    static void StoneCottage(LowPolyBuilder b)
    {
        float w = 3.2f, d = 3f, h = 1.9f;
        Plinth(b, w, d, LowPolyBuilder.Brighten(stone, -0.08f));
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), 0, stone);
        // Quoin stones at the corners, a little lighter.
        for (int k = 0; k < 3; k++)
            foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                b.Box(new Vector3(x * w / 2, 0.35f + k * 0.6f, z * d / 2), new Vector3(0.32f, 0.28f, 0.32f), 0, LowPolyBuilder.Brighten(stone, 0.1f));
        Windows(b, w, d, 1.1f, 1, window, 0.5f);
        // Set at x 0.8 to clear the single window, which sits at x 0 and is 0.5 wide.
        Door(b, 0.8f, d, door);
        Gable(b, w, d, h, 1.9f, 0.2f, thatch, stone);
        b.Box(new Vector3(-1.1f, h + 1.6f, 0.3f), new Vector3(0.5f, 1.6f, 0.5f), 0, LowPolyBuilder.Brighten(stone, -0.1f));
    }

    static void TimberTwoStorey(LowPolyBuilder b)
    {
        float w = 3f, d = 2.6f;
        Plinth(b, w, d, stone);
        b.Box(new Vector3(0, 1f, 0), new Vector3(w, 2f, d), 0, stone);
        // The upper floor juts out over the lower, as timber houses do.
        b.Box(new Vector3(0, 3f, 0), new Vector3(w + 0.4f, 2f, d + 0.4f), 0, LowPolyBuilder.Brighten(timber, 0.06f));
        // Covers y 1.95 to 2.15, hiding the joint at y 2 where the wider upper floor begins.
        b.Box(new Vector3(0, 2.05f, 0), new Vector3(w + 0.5f, 0.2f, d + 0.5f), 0, darkTimber);
        Windows(b, w + 0.4f, d + 0.4f, 3.1f, 2, window);
        Windows(b, w, d, 1.2f, 1, window);
        Door(b, -0.7f, d, door);
        // The roof takes the upper floor's enlarged footprint, and its eave of 4 is that floor's
        // top.
        Gable(b, w + 0.4f, d + 0.4f, 4f, 1.7f, 0.25f, roofSlate, timber);
    }

    static void Barn(LowPolyBuilder b)
    {
        float w = 4.6f, d = 2.8f, h = 2.3f;
        var red = new Color(0.55f, 0.22f, 0.16f);
        Plinth(b, w, d, stone);
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), 0, red);
        b.Box(new Vector3(0, 0.9f, d / 2 + 0.04f), new Vector3(1.5f, 1.8f, 0.1f), 0, new Color(0.9f, 0.88f, 0.82f));
        // Sits 0.02 further out than the pale panel behind it and is 0.2 smaller each way, which
        // leaves a 0.1 border showing as the door frame.
        b.Box(new Vector3(0, 0.9f, d / 2 + 0.06f), new Vector3(1.3f, 1.6f, 0.1f), 0, darkTimber);
        Gable(b, w, d, h, 1.3f, 0.25f, roofSlate, red);
        b.Frustum(new Vector3(-w / 2 - 1.1f, -0.6f, 0.2f), 4.4f, 0.8f, 0.8f, 8, stone, roofSlate);
        // The silo's cone starts at y 3.8 because the shaft runs from -0.6 for 4.4. Its radius of
        // 0.9 against the shaft's 0.8 gives a small eave.
        b.Frustum(new Vector3(-w / 2 - 1.1f, 3.8f, 0.2f), 0.9f, 0.9f, 0, 8, roofRed, roofRed);
    }

    static void AdobeBlock(LowPolyBuilder b)
    {
        float w = 3.4f, d = 3f, h = 2.2f;
        Plinth(b, w, d, adobeDark);
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), 0, adobe);
        // Parapet round the flat roof and the projecting roof beams (vigas).
        b.Box(new Vector3(0, h + 0.15f, d / 2 - 0.1f), new Vector3(w, 0.3f, 0.2f), 0, adobeLight);
        b.Box(new Vector3(0, h + 0.15f, -d / 2 + 0.1f), new Vector3(w, 0.3f, 0.2f), 0, adobeLight);
        b.Box(new Vector3(w / 2 - 0.1f, h + 0.15f, 0), new Vector3(0.2f, 0.3f, d), 0, adobeLight);
        b.Box(new Vector3(-w / 2 + 0.1f, h + 0.15f, 0), new Vector3(0.2f, 0.3f, d), 0, adobeLight);
        // The beams land at x -1.2, -0.4, 0.4 and 1.2, evenly about the middle. Each is 0.5 long
        // and starts 0.05 inside the wall, so no gap shows at its root.
        for (int i = 0; i < 4; i++) b.Box(new Vector3(-w / 2 + 0.5f + i * 0.8f, h - 0.25f, d / 2 + 0.2f), new Vector3(0.14f, 0.14f, 0.5f), 0, darkTimber);
        Windows(b, w, d, 1.3f, 2, new Color(0.25f, 0.17f, 0.12f), 0.4f);
        Door(b, 0, d, new Color(0.2f, 0.42f, 0.5f));
    }

    static void AdobeDome(LowPolyBuilder b)
    {
        float w = 3f, d = 3f, h = 1.8f;
        Plinth(b, w, d, adobeDark);
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), 0, adobe);
        // Three stacked tiers make the dome. Each begins at the height and radius where the one
        // below ends (1.3 at y 2.3, then 0.85 at 2.9), so changing one means changing its
        // neighbour. The growing twist keeps the facet edges from lining up.
        b.Frustum(new Vector3(0, h, 0), 0.5f, 1.45f, 1.3f, 10, adobeLight, adobeLight);
        b.Frustum(new Vector3(0, h + 0.5f, 0), 0.6f, 1.3f, 0.85f, 10, adobeLight, adobeLight, 0.15f);
        b.Frustum(new Vector3(0, h + 1.1f, 0), 0.45f, 0.85f, 0, 10, adobeLight, adobeLight, 0.3f);
        Door(b, 0, d, new Color(0.22f, 0.15f, 0.1f));
        Windows(b, w, d, 1.1f, 2, new Color(0.25f, 0.17f, 0.12f), 0.3f);
    }

    static void AdobeStepped(LowPolyBuilder b)
    {
        Plinth(b, 4f, 3f, adobeDark);
        b.Box(new Vector3(0, 1f, 0), new Vector3(4f, 2f, 3f), 0, adobe);
        // The terraces rest on each other: the first block ends at y 2, this one at 3.6 and the
        // top one at 4.6.
        b.Box(new Vector3(-0.8f, 2.8f, -0.3f), new Vector3(2.2f, 1.6f, 2.2f), 0, adobeLight);
        b.Box(new Vector3(-1.2f, 4.1f, -0.6f), new Vector3(1.2f, 1f, 1.2f), 0, adobe);
        // A ladder up to the first terrace.
        b.Box(new Vector3(1.1f, 1.3f, 1.6f), new Vector3(0.08f, 2.6f, 0.08f), 0, darkTimber);
        b.Box(new Vector3(1.5f, 1.3f, 1.6f), new Vector3(0.08f, 2.6f, 0.08f), 0, darkTimber);
        // Rungs run from y 0.3 to 2.3, and at 0.45 wide they end inside both rails, which stand
        // 0.4 apart.
        for (int i = 0; i < 5; i++) b.Box(new Vector3(1.3f, 0.3f + i * 0.5f, 1.6f), new Vector3(0.45f, 0.06f, 0.06f), 0, darkTimber);
        Door(b, -1f, 3f, new Color(0.22f, 0.15f, 0.1f));
        Windows(b, 2.2f, 2.2f, 2.9f, 1, new Color(0.25f, 0.17f, 0.12f), 0.35f);
    }

    static void AdobeTower(LowPolyBuilder b)
    {
        Plinth(b, 2.4f, 2.4f, adobeDark);
        // Four sides with a 45 degree twist put the corners on the diagonals, so the walls face
        // the axes. Radii reach to the corners: 1.35 gives a wall about 0.95 from the centre at
        // the bottom.
        b.Frustum(new Vector3(0, -0.2f, 0), 5f, 1.35f, 1.05f, 4, adobe, adobeLight, MathF.PI / 4);
        b.Box(new Vector3(0, 4.95f, 0), new Vector3(1.8f, 0.3f, 1.8f), 0, adobeLight);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            b.Box(new Vector3(MathF.Cos(a) * 0.75f, 5.3f, MathF.Sin(a) * 0.75f), new Vector3(0.35f, 0.45f, 0.35f), 0, adobeLight);
        }
        b.Box(new Vector3(0, 3.6f, 1.0f), new Vector3(0.35f, 0.6f, 0.1f), 0, new Color(0.25f, 0.17f, 0.12f));
        b.Box(new Vector3(2f, 0.7f, 0.2f), new Vector3(1.8f, 1.4f, 1.8f), 0, adobe);
        // The depth of 2.2 is not the tower's: it is twice the side room's front, which lies at z
        // 1.1.
        Door(b, 2f, 2.2f, new Color(0.2f, 0.42f, 0.5f));
    }

    static void SnowCabin(LowPolyBuilder b, float w, float d, bool porch)
    {
        float h = 2f;
        Plinth(b, w, d, roofSlate);
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), 0, log);
        // Log courses: darker bands along the walls.
        for (int k = 0; k < 4; k++)
            b.Box(new Vector3(0, 0.25f + k * 0.5f, 0), new Vector3(w + 0.12f, 0.12f, d + 0.12f), 0, LowPolyBuilder.Brighten(log, -0.1f));
        Windows(b, w, d, 1.1f, 2, window, 0.42f);
        Door(b, 0, d, door);
        Gable(b, w, d, h, 1.6f, 0.35f, snow, log);
        b.Box(new Vector3(w * 0.25f, h + 1.5f, -0.4f), new Vector3(0.45f, 1.3f, 0.45f), 0, roofSlate);
        b.Box(new Vector3(w * 0.25f, h + 2.2f, -0.4f), new Vector3(0.55f, 0.15f, 0.55f), 0, snow);
        if (porch)
        {
            b.Box(new Vector3(0, 0.1f, d / 2 + 0.7f), new Vector3(w * 0.7f, 0.2f, 1.4f), 0, darkTimber);
            b.Box(new Vector3(-w * 0.33f, 0.9f, d / 2 + 1.3f), new Vector3(0.15f, 1.6f, 0.15f), 0, darkTimber);
            b.Box(new Vector3(w * 0.33f, 0.9f, d / 2 + 1.3f), new Vector3(0.15f, 1.6f, 0.15f), 0, darkTimber);
            // The porch roof tucks 0.05 into the wall and tops out at y 1.825, just under the main
            // eave edge at 1.9. The posts end at 1.7, inside its thickness.
            b.Box(new Vector3(0, 1.75f, d / 2 + 0.75f), new Vector3(w * 0.8f, 0.15f, 1.6f), 0, snow);
        }
    }

    static void SnowAFrame(LowPolyBuilder b)
    {
        // The Gable call swaps the two, so the roof spans 3.4 along z and its walls 3.2 along x.
        // The ridge still runs along x, which is why the window and door take their z from w / 2.
        float w = 3.4f, d = 3.2f;
        Plinth(b, w, d, roofSlate);
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(w, 0.6f, d), 0, log);
        // The roof comes down to the ground: the walls are the roof.
        Gable(b, d, w, 0.6f, 3.6f, 0.3f, snow, log);
        b.Box(new Vector3(0, 1.6f, w / 2 + 0.05f), new Vector3(0.9f, 1.2f, 0.08f), 0, window);
        b.Box(new Vector3(0, 0.9f, w / 2 + 0.1f), new Vector3(0.7f, 1.3f, 0.1f), 0, door);
    }

    static void SnowLonghouse(LowPolyBuilder b)
    {
        float w = 5f, d = 2.6f, h = 1.7f;
        Plinth(b, w, d, roofSlate);
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), 0, new Color(0.55f, 0.27f, 0.2f));
        foreach (float x in new[] { -w / 2, -w / 6, w / 6, w / 2 })
            b.Box(new Vector3(x, h / 2, d / 2), new Vector3(0.18f, h, 0.18f), 0, new Color(0.9f, 0.9f, 0.88f));
        Windows(b, w, d, 1f, 3, window, 0.38f);
        // -w / 3 is also the centre of the leftmost of the three windows, and the door stands 0.02
        // further out, so it covers nearly all of that front pane.
        Door(b, -w / 3, d, door);
        // The gable colour repeats the wall's literal; change both together or the ends stop
        // matching.
        Gable(b, w, d, h, 1.3f, 0.3f, snow, new Color(0.55f, 0.27f, 0.2f));
        b.Box(new Vector3(w / 2 + 0.6f, 0.5f, 0), new Vector3(1f, 1f, 1.6f), 0, log);
        b.Box(new Vector3(w / 2 + 0.6f, 1.05f, 0), new Vector3(1.1f, 0.15f, 1.7f), 0, snow);
    }
}

/*
 * Builds the sprite pairs for the four race controls out of layered shape functions. Pedal first
 * turns the kind into a colour and a symbol, then hands both to Layered twice with the same stack
 * of rim, face, ring and symbol. Coordinates run from 0 to 1 across the picture, with its centre
 * at 0.5, 0.5.
 */
using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using static Hoverline.art.textures.MenuTextures;

namespace Hoverline.art.textures;

/// <summary>
/// The race controls' pictures: round gas, brake, strafe and fire pads with their symbol, each in a
/// released and a pressed look (the pressed one lit and slightly sunk).
/// </summary>
public static class RaceSprites
{
    static readonly Color rim = Color.FromHex("#0B111ACC"), face = Color.FromHex("#1E2A38D9"), faceLit = Color.FromHex("#35516FF0");
    static readonly Color gas = Color.FromHex("#6EE07A"), brake = Color.FromHex("#FF6B5A"), strafe = Color.FromHex("#FFC83D"), fire = Color.FromHex("#5FD8F5");

    /// <summary>The released and pressed pictures of a control: "gas", "brake", "strafe" or "fire".</summary>
    public static (Sprite normal, Sprite pushed) Pedal(string kind)
    {
        // MathF.Min of two shapes joins them, as the nearer edge wins: strafe is two triangles,
        // fire a ring with two crossed bars. The Shape cast on the first arm gives the switch a
        // type, which the bare lambdas in the other arms convert to.
        var (colour, symbol) = kind switch
        {
            "gas" => (gas, (Shape)(p => Polygon(p, new[] { new Vector2(0.5f, 0.74f), new Vector2(0.7f, 0.44f), new Vector2(0.3f, 0.44f) }))),
            "brake" => (brake, p => Box(p - new Vector2(0.5f, 0.5f), new Vector2(0.17f, 0.17f), 0.03f)),
            "strafe" => (strafe, p => MathF.Min(
                Polygon(p, new[] { new Vector2(0.24f, 0.5f), new Vector2(0.42f, 0.66f), new Vector2(0.42f, 0.34f) }),
                Polygon(p, new[] { new Vector2(0.76f, 0.5f), new Vector2(0.58f, 0.34f), new Vector2(0.58f, 0.66f) }))),
            "fire" => (fire, p => MathF.Min(Ring(p, new Vector2(0.5f, 0.5f), 0.17f, 0.03f), MathF.Min(
                Box(p - new Vector2(0.5f, 0.5f), new Vector2(0.015f, 0.24f), 0.01f), Box(p - new Vector2(0.5f, 0.5f), new Vector2(0.24f, 0.015f), 0.01f)))),
            _ => throw new ArgumentException($"no pedal picture '{kind}'", nameof(kind)),
        };
        var normal = Layered(kind + " pedal",
            (rim, p => Circle(p, new Vector2(0.5f, 0.5f), 0.47f)),
            (face, p => Circle(p, new Vector2(0.5f, 0.52f), 0.42f)),
            (colour with { a = 0.9f }, p => Ring(p, new Vector2(0.5f, 0.52f), 0.42f, 0.018f)),
            (colour, symbol));
        // The face centre drops from 0.52 to 0.49 while the rim stays put. Adding 0.03 to p
        // samples the symbol higher up, which draws it 0.03 lower: the gas tip at 0.74 shows at
        // 0.71, so symbol and face move together.
        var pushed = Layered(kind + " pedal pushed",
            (rim, p => Circle(p, new Vector2(0.5f, 0.5f), 0.47f)),
            (faceLit, p => Circle(p, new Vector2(0.5f, 0.49f), 0.42f)),
            (colour, p => Ring(p, new Vector2(0.5f, 0.49f), 0.42f, 0.03f)),
            (Color.FromHex("#FFFFFF"), p => symbol(p + new Vector2(0, 0.03f))));
        return (normal, pushed);
    }
}

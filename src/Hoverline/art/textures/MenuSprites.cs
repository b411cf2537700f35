/*
 * Draws the menu's sprites through MenuTextures as an instance is created, the fixed icons in
 * field initialisers and then the category icons and planet pictures in the constructor, so later
 * reads cost nothing but each new instance draws the set again.
 */
using Hoverline.Engine.UI;
using Hoverline.data;

namespace Hoverline.art.textures;

/// <summary>Every sprite of the menu scene, drawn once when the scene is built.</summary>
public sealed class MenuSprites
{
    public readonly Sprite coin = MenuTextures.Coin();
    public readonly Sprite diamond = MenuTextures.Diamond();
    public readonly Sprite starLit = MenuTextures.StarLit();
    public readonly Sprite starOutline = MenuTextures.StarOutline();
    public readonly Sprite plus = MenuTextures.Plus();
    public readonly Sprite minus = MenuTextures.Minus();
    public readonly Sprite close = MenuTextures.Close();
    public readonly Sprite back = MenuTextures.Back();
    public readonly Sprite forward = MenuTextures.Forward();
    public readonly Sprite fastForward = MenuTextures.FastForward();
    public readonly Sprite play = MenuTextures.Play();
    public readonly Sprite video = MenuTextures.Video();
    public readonly Sprite gear = MenuTextures.Gear();
    /// <summary>
    /// Not the same picture as categories["Power"], which is a bolt.
    /// </summary>
    public readonly Sprite power = MenuTextures.Power();
    public readonly Dictionary<string, Sprite> categories = new();
    /// <summary>Loading-screen pictures, Forest, Desert, Winter.</summary>
    public readonly Sprite[] planets;

    public MenuSprites(MenuValues values)
    {
        // These names are both the dictionary keys and the cases of MenuTextures.Category, which
        // throws on a name it doesn't know.
        foreach (var c in new[] { "Speed", "Handling", "Power", "Build", "Laser" }) categories[c] = MenuTextures.Category(c);
        // The order follows values.planets, so an index into one fits the other.
        planets = values.planets.Select(p => MenuTextures.PlanetBackdrop(p)).ToArray();
    }
}

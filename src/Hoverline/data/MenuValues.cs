using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>Authored values of the menu scene, read by the scene builder from "Menu/MenuValues.json".</summary>
public sealed class MenuValues
{
    public const string ResourcePath = "Menu/MenuValues";

    /// <summary>Travel that counts as a swipe on the level-selection screen, inches.</summary>
    public float swipeDistanceInches;
    /// <summary>Degrees the turntable turns for a full drag.</summary>
    public int turnAngle;
    /// <summary>Spring-back speed of the turntable, inches per second.</summary>
    public float turnBackSpeed;
    /// <summary>Fraction of a full drag → fraction of <see cref="turnAngle"/>.</summary>
    public Curve turnSpringCurve = new();
    /// <summary>Upgrade prices before they are doubled, indexed by steps already bought.</summary>
    public int[] levelToPrice = Array.Empty<int>();
    /// <summary>Highest level of the upgrade sliders.</summary>
    public int upgradeSliderMax;
    /// <summary>Forest, Desert, Winter.</summary>
    public PlanetLook[] planets = Array.Empty<PlanetLook>();
    /// <summary>Where the rating prompt sends a player who gives five stars.</summary>
    public string storePageUrl = "";

    public static MenuValues Load()
    {
        var v = Resources.LoadJson<MenuValues>(ResourcePath);
        if (v.planets.Length != 3) throw new ResourceException($"{ResourcePath}: expected 3 planets, found {v.planets.Length}");
        if (v.levelToPrice.Length != 20) throw new ResourceException($"{ResourcePath}: expected 20 upgrade prices, found {v.levelToPrice.Length}");
        if (!StorePage.IsOpenable(v.storePageUrl)) throw new ResourceException($"{ResourcePath}: storePageUrl must be an http or https address, not '{v.storePageUrl}'");
        return v;
    }
}

using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>The track's authored values ("scenes/Track.json").</summary>
public sealed class TrackValues : IValidatedResource
{
    public const string resourcePath = "scenes/Track";

    public float turnDistance;
    /// <summary>Half width, metres, of the lane along the centre line kept free of trees, houses and rocks.</summary>
    public float laneHalfWidth;
    /// <summary>Metres a house's middle keeps beyond that lane.</summary>
    public float houseLaneMargin;
    /// <summary>Distance bar fill: [0] on time, [1] behind time.</summary>
    public Color[] colorsSliderDistance = Array.Empty<Color>();
    /// <summary>The same two in the colour-safe palette: apart in lightness as well as hue.</summary>
    public Color[] colorsSliderDistanceSafe = Array.Empty<Color>();

    public static TrackValues Load() => Resources.LoadJson<TrackValues>(resourcePath);

    public void Validate(ResourceCheck check)
    {
        // A point counts as reached within one spacing of it; a longer reach would skip stretches.
        check.Range(nameof(turnDistance), turnDistance, 0f, 99f);
        // The narrowest course is 252 m wide: a lane wider than a third of it would empty the course.
        check.Range(nameof(laneHalfWidth), laneHalfWidth, 0f, 60f);
        check.Range(nameof(houseLaneMargin), houseLaneMargin, 0f, 40f);
        check.That(colorsSliderDistance.Length == 2, nameof(colorsSliderDistance), "needs exactly two colours (on time, behind time)");
        check.That(colorsSliderDistanceSafe.Length == 2, nameof(colorsSliderDistanceSafe), "needs exactly two colours (on time, behind time)");
    }
}

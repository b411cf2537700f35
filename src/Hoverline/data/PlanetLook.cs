namespace Hoverline.data;

/// <summary>The authored look of one planet on the level-selection turntable: sky, ground and model palette.</summary>
public sealed class PlanetLook
{
    public string name = "";
    /// <summary>Sky gradient from the zenith down to the horizon, and the fog that meets it.</summary>
    public string skyTop = "", skyHorizon = "", fog = "";
    /// <summary>Colour of the turntable ground and of the rocks on its rim.</summary>
    public string ground = "", groundRim = "";
    /// <summary>Colour of the sun light.</summary>
    public string light = "";
    /// <summary>Accent of the widgets while this planet is shown.</summary>
    public string accent = "";
    /// <summary>Surface bands of the planet model by relative height 0..1, lowest first.</summary>
    public PlanetBand[] bands = Array.Empty<PlanetBand>();
    /// <summary>Relative height below which the surface is flattened into a sea (0 for none).</summary>
    public float seaLevel;
    /// <summary>How far the surface rises and falls, in planet radii.</summary>
    public float relief;
    /// <summary>Above this absolute latitude (0..1) the surface is capped with the last band.</summary>
    public float polarCap;
    /// <summary>"pines", "mesas" or "crystals".</summary>
    public string decoration = "";
    public int decorationCount;
    public string decorationColor = "", decorationAccent = "";
    public int seed;
}

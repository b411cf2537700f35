namespace Hoverline.terrain;

/// <summary>How the whole-map generator brings its noise sums into range.</summary>
public enum NormalizeMode
{
    /// <summary>Scaled by the map's own lowest and highest sample, so it spans 0..1.</summary>
    Local = 0,
    /// <summary>Divided by the largest sum the octaves could make, so neighbouring maps agree.</summary>
    Global = 1,
}

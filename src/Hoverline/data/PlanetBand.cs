namespace Hoverline.data;

/// <summary>One colour band of a planet model, used up to the relative height <see cref="upTo"/>.</summary>
public sealed class PlanetBand
{
    public float upTo;
    public string color = "";
}

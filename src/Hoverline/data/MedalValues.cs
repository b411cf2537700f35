using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>
/// Where the medals of a level sit ("scenes/Medals.json"): bronze is the time limit, silver and
/// gold the stated fractions of it.
/// </summary>
public sealed class MedalValues
{
    public const string resourcePath = "scenes/Medals";

    public float silverFraction = 0.94f;
    public float goldFraction = 0.88f;

    public static MedalValues Load()
    {
        var v = Resources.LoadJson<MedalValues>(resourcePath);
        v.Validate(resourcePath + ".json");
        return v;
    }

    /// <summary>Gold below silver below the limit, both above nothing.</summary>
    public void Validate(string where)
    {
        if (!(silverFraction > 0 && silverFraction < 1)) throw new ResourceException($"{where}: silverFraction must be above 0 and below 1");
        if (!(goldFraction > 0 && goldFraction < silverFraction)) throw new ResourceException($"{where}: goldFraction must be above 0 and below silverFraction");
    }
}

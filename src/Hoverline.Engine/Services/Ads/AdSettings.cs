using Hoverline.Engine.Core;

namespace Hoverline.Engine.Services.Ads;

/// <summary>
/// Ad unit identifiers and the registered test device: settings, read from the content file
/// "ads.json" when the game ships one, else these defaults.
/// </summary>
public sealed class AdSettings
{
    [Optional] public string diamondsUnitId { get; set; } = "hoverline-rewarded-diamonds";
    [Optional] public string diamondsTestUnitId { get; set; } = "hoverline-rewarded-diamonds-test";
    [Optional] public string repairUnitId { get; set; } = "hoverline-rewarded-repair";
    [Optional] public string repairTestUnitId { get; set; } = "hoverline-rewarded-repair-test";
    [Optional] public string testDeviceId { get; set; } = "hoverline-dev-device";
    /// <summary>Seconds the offline sponsor card counts down before it pays.</summary>
    [Optional] public float sponsorSeconds { get; set; } = 5f;

    public const string FileName = "ads.json";

    static AdSettings? loaded;

    /// <summary>The settings in use (loaded once).</summary>
    public static AdSettings current
    {
        get => loaded ??= Load();
        set => loaded = value;
    }

    public static AdSettings Load(string relativePath = FileName) =>
        Resources.Exists(relativePath) ? Resources.LoadJson<AdSettings>(relativePath) : new AdSettings();
}

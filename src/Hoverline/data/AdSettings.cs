using Hoverline.Engine.Services;
using Hoverline.Engine.Services.Ads;

namespace Hoverline.data;

/// <summary>
/// The game's ads: ad unit identifiers, the registered test device and the offline sponsor card's
/// countdown, heading and messages, authored in content/ads.json.
/// </summary>
public sealed class AdSettings : IValidatedResource
{
    public string diamondsUnitId = "";
    public string diamondsTestUnitId = "";
    public string repairUnitId = "";
    public string repairTestUnitId = "";
    public string testDeviceId = "";
    /// <summary>Seconds the offline sponsor card counts down before it pays.</summary>
    public float sponsorSeconds;
    public string sponsorTag = "";
    public SponsorMessage[] sponsors = [];

    public const string FileName = "ads.json";

    public static AdSettings Load(string relativePath = FileName) => Resources.LoadJson<AdSettings>(relativePath);

    /// <summary>The network-free ad service showing this game's sponsor cards.</summary>
    public OfflineAdProvider OfflineProvider() => new() { countdownSeconds = sponsorSeconds, sponsors = sponsors, cardTag = sponsorTag };

    public void Validate(ResourceCheck check)
    {
        foreach (var (member, id) in new[] { ("diamondsUnitId", diamondsUnitId), ("diamondsTestUnitId", diamondsTestUnitId), ("repairUnitId", repairUnitId), ("repairTestUnitId", repairTestUnitId), ("testDeviceId", testDeviceId) })
            check.That(!string.IsNullOrWhiteSpace(id), member, "an identifier must not be empty");
        check.Range("sponsorSeconds", sponsorSeconds, 0.1f, 60f);
        check.That(sponsors.Length > 0, "sponsors", "at least one sponsor is needed");
        for (int i = 0; i < sponsors.Length; i++)
            check.That(!string.IsNullOrWhiteSpace(sponsors[i].name) && sponsors[i].line != null, $"sponsors[{i}]", "a sponsor needs a name and a line");
    }
}

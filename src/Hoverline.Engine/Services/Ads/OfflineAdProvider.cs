namespace Hoverline.Engine.Services.Ads;

/// <summary>
/// Rewarded "ads" without a network: an ad loads after <see cref="loadDelaySeconds"/> (its load
/// events come from a worker thread, as a real network's do) and shows a full-screen sponsor card
/// (one of the game's <see cref="sponsors"/>) that pays the reward when its countdown completes.
/// Closing the card early pays nothing. Offline (see <see cref="Reachability"/>) loads fail.
/// </summary>
public sealed class OfflineAdProvider : IRewardedAdService
{
    volatile bool initialized;

    public float loadDelaySeconds { get; set; } = 1f;

    /// <summary>Seconds the card counts down before it pays.</summary>
    public float countdownSeconds { get; set; } = 5f;

    /// <summary>The messages a card picks from; none leaves the card with its countdown only.</summary>
    public IReadOnlyList<SponsorMessage> sponsors { get; set; } = [];

    /// <summary>The small heading above the sponsor (empty for none).</summary>
    public string cardTag { get; set; } = "";

    public AdFailureMode failureMode { get; set; }

    /// <summary>What a completed card grants.</summary>
    public AdReward reward { get; set; } = new("Reward", 1);

    public bool isInitialized => initialized;

    public void Initialize(Action? onComplete = null)
    {
        initialized = true;
        onComplete?.Invoke();
    }

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId)) throw new ArgumentException("an ad needs an ad unit identifier", nameof(adUnitId));
        return new OfflineRewardedAd(this, adUnitId);
    }
}

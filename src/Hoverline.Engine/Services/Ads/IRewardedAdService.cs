namespace Hoverline.Engine.Services.Ads;

/// <summary>A rewarded-ad network: initialise once, then make ad objects per ad unit.</summary>
public interface IRewardedAdService
{
    /// <summary>Starts the service; <paramref name="onComplete"/> may run on any thread.</summary>
    void Initialize(Action? onComplete = null);

    bool isInitialized { get; }

    IRewardedAd CreateRewardedAd(string adUnitId);
}

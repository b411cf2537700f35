namespace Hoverline.Engine.Services.Ads;

/// <summary>
/// One rewarded ad of one ad unit: load it, ask whether it is loaded, show it once.
/// Threads: the events may be raised on any thread (the offline provider raises the load events
/// on a worker thread, like real ad networks). Handlers must only set flags (volatile or
/// Interlocked) that a frame update or routine reads and acts on; they must not touch scene
/// objects. <see cref="Load"/>, <see cref="Show"/> and <see cref="Destroy"/> belong to the main thread.
/// </summary>
public interface IRewardedAd
{
    string adUnitId { get; }

    event Action? OnAdLoaded;
    event Action<AdError>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<AdError>? OnAdFailedToShow;
    event Action? OnAdClosed;
    event Action<AdReward>? OnUserEarnedReward;

    void Load(AdRequest request);
    bool IsLoaded();

    /// <summary>Shows the loaded ad full screen; an ad shows once. Not loaded: failed to show.</summary>
    void Show();

    /// <summary>Drops the ad (closing it if shown) and forgets the handlers.</summary>
    void Destroy();
}

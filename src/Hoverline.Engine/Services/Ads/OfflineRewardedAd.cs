/*
 * Simulates a rewarded ad that loads after a delay on a worker task and shows as a sponsor card.
 * Load starts the worker, which moves the state to loaded, or back to idle on failure; Show then
 * opens the card, whose callbacks pay the reward and mark the ad used. The worker and the calling
 * thread share the state field, so the worker changes it only by compare-and-swap. Show needs a
 * finished load, and a used or destroyed ad can't be loaded again.
 */
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Services.Ads;

/// <summary>One ad of the offline provider. States: idle → loading → loaded → showing → used (or destroyed).</summary>
public sealed class OfflineRewardedAd : IRewardedAd
{
    const int Idle = 0, Loading = 1, Loaded = 2, Showing = 3, Used = 4, Destroyed = 5;

    readonly OfflineAdProvider provider;
    int state;
    /// <summary>
    /// Raised by each accepted Load and by Destroy; a worker that wakes to a different number than
    /// it captured gives up without raising an event.
    /// </summary>
    int generation;
    SponsorCard? card;

    /// <summary>The worker of the latest load, so a caller can wait for it to have run out.</summary>
    internal Task loadWorker { get; private set; } = Task.CompletedTask;

    internal OfflineRewardedAd(OfflineAdProvider provider, string adUnitId)
    {
        this.provider = provider;
        this.adUnitId = adUnitId;
    }

    public string adUnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<AdError>? OnAdFailedToShow;
    public event Action? OnAdClosed;
    public event Action<AdReward>? OnUserEarnedReward;

    int State => Volatile.Read(ref state);

    public bool IsLoaded() => State == Loaded;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        int s = State;
        // Idle and Loaded pass, so a failed load can be retried, while loading an already loaded
        // ad makes it unavailable until the new worker finishes.
        if (s is Destroyed or Loading or Showing or Used) return;
        Volatile.Write(ref state, Loading);
        int gen = Interlocked.Increment(ref generation);
        // A negative delay counts as zero, because Task.Delay rejects negative spans such as -2
        // seconds.
        var delay = TimeSpan.FromSeconds(Math.Max(0, provider.loadDelaySeconds));
        var failure = provider.failureMode;
        // The request leaves now: a load started offline fails, however late its worker runs.
        bool online = Reachability.isOnline;
        loadWorker = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            if (Volatile.Read(ref generation) != gen || State != Loading) return;
            if (!online)
                Fail(new AdError(AdError.NetworkError, "no internet connection"));
            else if (failure == AdFailureMode.FailToLoad)
                Fail(new AdError(AdError.NoFill, "no sponsor available"));
            else if (Interlocked.CompareExchange(ref state, Loaded, Loading) == Loading)
                Raise(() => OnAdLoaded?.Invoke());
        });

        void Fail(AdError e)
        {
            // If Destroy got in first the swap fails, so the state stays Destroyed and no failure
            // is reported.
            if (Interlocked.CompareExchange(ref state, Idle, Loading) == Loading) Raise(() => OnAdFailedToLoad?.Invoke(e));
        }
    }

    // A handler that throws on the worker must not vanish silently into an unobserved task.
    static void Raise(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Error($"rewarded ad handler failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Show()
    {
        if (State != Loaded)
        {
            OnAdFailedToShow?.Invoke(new AdError(AdError.NotReady, "the ad is not loaded"));
            return;
        }
        if (provider.failureMode == AdFailureMode.FailToShow)
        {
            // A forced show failure still uses up the ad: later Load calls return at once, so
            // another try needs a new ad object.
            Volatile.Write(ref state, Used);
            OnAdFailedToShow?.Invoke(new AdError(AdError.Internal, "the sponsor card could not be shown"));
            return;
        }
        Volatile.Write(ref state, Showing);
        var sponsors = provider.sponsors;
        var message = sponsors.Count > 0 ? sponsors[Random.Shared.Next(sponsors.Count)] : null;
        card = SponsorCard.Open(provider.countdownSeconds, message, provider.cardTag, Rewarded, Closed);
        OnAdOpening?.Invoke();
    }

    void Rewarded()
    {
        if (State == Showing) OnUserEarnedReward?.Invoke(provider.reward);
    }

    void Closed()
    {
        card = null;
        // When Destroy closes the card the state is already Destroyed, so the swap fails and no
        // closed event follows.
        if (Interlocked.CompareExchange(ref state, Used, Showing) == Showing) OnAdClosed?.Invoke();
    }

    public void Destroy()
    {
        // Must come before the card is closed, since Close calls back into Closed, which checks
        // the state.
        Volatile.Write(ref state, Destroyed);
        Interlocked.Increment(ref generation);
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpening = null;
        OnAdFailedToShow = null;
        OnAdClosed = null;
        OnUserEarnedReward = null;
        card?.Close();
        card = null;
    }
}

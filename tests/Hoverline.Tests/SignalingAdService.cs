using Hoverline.Engine.Services.Ads;

namespace Hoverline.Tests;

/// <summary>
/// An ad service around another whose ads signal once the handlers of their load (or failure to load)
/// have run, so a test waits on that signal instead of on time: the offline ads answer from a worker
/// thread, as a network does.
/// </summary>
sealed class SignalingAdService(IRewardedAdService inner) : IRewardedAdService
{
    public void Initialize(Action? onComplete = null) => inner.Initialize(onComplete);

    public bool isInitialized => inner.isInitialized;

    public IRewardedAd CreateRewardedAd(string adUnitId) => lastCreated = new Ad(inner.CreateRewardedAd(adUnitId));

    /// <summary>The newest ad asked for: a menu may already have dropped it when its load failed at once.</summary>
    public IRewardedAd? lastCreated { get; private set; }

    /// <summary>Waits until the ad's load handlers have run (the ad came from this service).</summary>
    public static bool Loaded(IRewardedAd ad) => ((Ad)ad).loaded.Wait(TimeSpan.FromSeconds(30));

    /// <summary>Waits until the ad's handlers of its load or of its failure to load have run.</summary>
    public static bool Answered(IRewardedAd ad) => ((Ad)ad).answered.Wait(TimeSpan.FromSeconds(30));

    sealed class Ad : IRewardedAd
    {
        readonly IRewardedAd inner;
        internal readonly ManualResetEventSlim loaded = new(), answered = new();

        public Ad(IRewardedAd inner)
        {
            this.inner = inner;
            inner.OnAdLoaded += () =>
            {
                OnAdLoaded?.Invoke();
                loaded.Set();
                answered.Set();
            };
            inner.OnAdFailedToLoad += e =>
            {
                OnAdFailedToLoad?.Invoke(e);
                answered.Set();
            };
        }

        public string adUnitId => inner.adUnitId;

        public event Action? OnAdLoaded;

        public event Action<AdError>? OnAdFailedToLoad;

        public event Action? OnAdOpening
        {
            add => inner.OnAdOpening += value;
            remove => inner.OnAdOpening -= value;
        }

        public event Action<AdError>? OnAdFailedToShow
        {
            add => inner.OnAdFailedToShow += value;
            remove => inner.OnAdFailedToShow -= value;
        }

        public event Action? OnAdClosed
        {
            add => inner.OnAdClosed += value;
            remove => inner.OnAdClosed -= value;
        }

        public event Action<AdReward>? OnUserEarnedReward
        {
            add => inner.OnUserEarnedReward += value;
            remove => inner.OnUserEarnedReward -= value;
        }

        public void Load(AdRequest request) => inner.Load(request);

        public bool IsLoaded() => inner.IsLoaded();

        public void Show() => inner.Show();

        public void Destroy()
        {
            OnAdLoaded = null;
            OnAdFailedToLoad = null;
            inner.Destroy();
        }
    }
}

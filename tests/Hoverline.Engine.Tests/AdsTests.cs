/*
 * Drives the offline rewarded ad through load, show, reward and close, and checks the exact order
 * of its events. Ad hooks every event to a queue, and Provider sets short times and the failure to
 * play. Loading answers on a worker in real time, so tests block on loadAnswered; the card itself
 * runs on game frames, which tests advance with RunSeconds.
 */
using System.Collections.Concurrent;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.Engine.Services.Ads;
using Hoverline.Engine.UI;

namespace Hoverline.Engine.Tests;

/// <summary>
/// Reachability is process-wide state, so these tests share a collection, whose tests xUnit doesn't
/// run in parallel with each other.
/// </summary>
[Collection(ProcessServicesCollection.Name)]
public sealed class AdsTests : IDisposable
{
    readonly ConcurrentQueue<string> events = new();
    readonly ConcurrentQueue<int> loadThreads = new();
    readonly ManualResetEventSlim loadAnswered = new();

    public void Dispose()
    {
        // Undoes the offline case, which would otherwise leak into later tests.
        Reachability.SetOffline(false);
        loadAnswered.Dispose();
    }

    IRewardedAd Ad(OfflineAdProvider provider)
    {
        var ad = provider.CreateRewardedAd("hoverline-test-unit");
        // The event is queued before the signal is set, so a test woken by the signal finds it
        // already recorded.
        ad.OnAdLoaded += () => { loadThreads.Enqueue(Environment.CurrentManagedThreadId); events.Enqueue("loaded"); loadAnswered.Set(); };
        ad.OnAdFailedToLoad += e => { loadThreads.Enqueue(Environment.CurrentManagedThreadId); events.Enqueue("failed to load: " + e.message); loadAnswered.Set(); };
        ad.OnAdOpening += () => events.Enqueue("opening");
        ad.OnAdFailedToShow += e => events.Enqueue("failed to show: " + e.message);
        ad.OnAdClosed += () => events.Enqueue("closed");
        ad.OnUserEarnedReward += r => events.Enqueue($"reward {r.type} {r.amount}");
        return ad;
    }

    static OfflineAdProvider Provider(AdFailureMode mode = AdFailureMode.None) =>
        new() { loadDelaySeconds = 0.05f, countdownSeconds = 1f, failureMode = mode, sponsors = [new("ORBIT OIL", "Smooth runs.")], cardTag = "SPONSOR" };

    // Load events arrive on a worker: wait for the handlers to have run.
    void WaitForLoadResult() => Assert.True(loadAnswered.Wait(TimeSpan.FromSeconds(30)), "no load result within 30 s");

    [Fact]
    public void A_watched_ad_loads_off_the_main_thread_then_opens_pays_and_closes_in_order()
    {
        using var ui = new UiHarness();
        var ad = Ad(Provider());
        ad.Load(new AdRequest().AddTestDevice("dev"));
        // The load delay of 0.05 s is still running here.
        Assert.False(ad.IsLoaded());
        WaitForLoadResult();
        Assert.True(ad.IsLoaded());
        // Single also proves that the load answered only once.
        Assert.NotEqual(Environment.CurrentManagedThreadId, loadThreads.Single());

        Time.timeScale = 0;   // shown over a paused race: the card still counts down
        ad.Show();
        Assert.NotNull(SceneObject.Find("SponsorCard"));
        // The filter drops the reward line, the close button and texts of one or two characters,
        // leaving the tag and the sponsor's two lines.
        Assert.Equal(["SPONSOR", "ORBIT OIL", "Smooth runs."], SceneObject.FindComponents<Text>().Select(t => t.text).Where(t => t.Length > 2 && !t.StartsWith("Reward", StringComparison.Ordinal) && t != "Close"));
        ui.game.RunSeconds(0.5f);
        Assert.Equal(new[] { "loaded", "opening" }, events);
        // 1.1 s in total, just past the countdown of 1 s: the reward is paid while the card still
        // lingers.
        ui.game.RunSeconds(0.6f);
        Assert.Equal(new[] { "loaded", "opening", "reward Reward 1" }, events);
        ui.game.RunSeconds(SponsorCard.lingerSeconds + 0.1f);
        Assert.Equal(new[] { "loaded", "opening", "reward Reward 1", "closed" }, events);
        Assert.Null(SceneObject.Find("SponsorCard"));

        // An ad shows once.
        ad.Show();
        Assert.Equal("failed to show: the ad is not loaded", events.Last());
        Assert.Single(events, e => e.StartsWith("reward", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_card_before_the_countdown_ends_pays_nothing()
    {
        using var ui = new UiHarness();
        var ad = Ad(Provider());
        ad.Load(new AdRequest());
        WaitForLoadResult();
        ad.Show();
        ui.game.RunSeconds(0.4f);
        var close = SceneObject.Find("SponsorCard")!.GetComponent<SponsorCard>()!.closeButton;
        var p = close.GetComponent<RectTransform>()!.screenRect.center;
        ui.Click(p.X, p.Y);
        // Runs well past the countdown, so a reward that was merely late would show up in the
        // events.
        ui.game.RunSeconds(2f);
        Assert.Equal(new[] { "loaded", "opening", "closed" }, events);
        Assert.Null(SceneObject.Find("SponsorCard"));
    }

    /// <summary>
    /// Each row gives the failure mode, whether the network is off, and the events expected from
    /// Load and from Show.
    /// </summary>
    [Theory]
    [InlineData(AdFailureMode.FailToLoad, false, "failed to load: no sponsor available", "failed to show: the ad is not loaded")]
    [InlineData(AdFailureMode.None, true, "failed to load: no internet connection", "failed to show: the ad is not loaded")]
    [InlineData(AdFailureMode.FailToShow, false, "loaded", "failed to show: the sponsor card could not be shown")]
    public void Failures_are_reported_and_never_pay(AdFailureMode mode, bool offline, string loadResult, string showResult)
    {
        using var ui = new UiHarness();
        Reachability.SetOffline(offline);
        var ad = Ad(Provider(mode));
        ad.Load(new AdRequest());
        WaitForLoadResult();
        ad.Show();
        ui.game.RunSeconds(3.5f);
        Assert.Equal(new[] { loadResult, showResult }, events);
        // Holds for the row that did load as well: a failed show uses the ad up.
        Assert.False(ad.IsLoaded());
        Assert.Null(SceneObject.Find("SponsorCard"));
    }

    [Fact]
    public async Task A_destroyed_ad_stays_silent_even_if_its_load_was_under_way()
    {
        using var ui = new UiHarness();
        var provider = Provider();
        // Long enough for Destroy to arrive while the load is still waiting.
        provider.loadDelaySeconds = 0.2f;
        var ad = Ad(provider);
        ad.Load(new AdRequest());
        ad.Destroy();
        // No event is expected, so loadAnswered would never be set; the worker's own task tells
        // when the load has finished.
        await ((OfflineRewardedAd)ad).loadWorker.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(events);
        Assert.False(ad.IsLoaded());
    }
}

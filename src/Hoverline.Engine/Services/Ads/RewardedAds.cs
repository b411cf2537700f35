namespace Hoverline.Engine.Services.Ads;

/// <summary>The ad service the game uses; the offline sponsor provider unless another is set.</summary>
public static class RewardedAds
{
    // Per flow of control: a run's (or a test's) provider serves it and the jobs it starts.
    static readonly AsyncLocal<IRewardedAdService?> current = new();

    public static IRewardedAdService service
    {
        get => current.Value ??= new OfflineAdProvider();
        set => current.Value = value;
    }
}

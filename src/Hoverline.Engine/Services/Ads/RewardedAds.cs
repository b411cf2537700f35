namespace Hoverline.Engine.Services.Ads;

/// <summary>The ad service the game uses; the offline sponsor provider unless another is set.</summary>
public static class RewardedAds
{
    static IRewardedAdService? current;

    public static IRewardedAdService service
    {
        get => current ??= new OfflineAdProvider();
        set => current = value;
    }
}

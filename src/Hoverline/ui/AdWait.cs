using System.Collections;
using Hoverline.Engine.Services.Ads;

namespace Hoverline.ui;

/// <summary>The wait behind an ad button: every frame, show the current ad once it has loaded.</summary>
public static class AdWait
{
    /// <param name="current">The ad as it is this frame (a new request may replace it meanwhile).</param>
    public static IEnumerator ShowWhenLoaded(Func<IRewardedAd?> current)
    {
        while (true)
        {
            var ad = current();
            if (ad != null && ad.IsLoaded())
            {
                ad.Show();
                yield break;
            }
            yield return null;
        }
    }
}

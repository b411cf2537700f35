using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.scenes;

namespace Hoverline.Tests;

/// <summary>Rewarded ads are capped as ad networks cap them, and the caps outlive a restart.</summary>
public sealed class AdCapTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-ads-").FullName;
    DateTime clock = new(2027, 1, 1, 9, 0, 0, DateTimeKind.Local);

    public AdCapTests()
    {
        DataFolder.Override(dir);
        Preferences.Reload();
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        Preferences.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // A start of the game: the preferences read again from disk.
    AdAllowance Start()
    {
        Preferences.Reload();
        return new AdAllowance(() => clock);
    }

    [Fact]
    public void TheSpacingAndTheDailyCapHoldAcrossARestart()
    {
        var ads = Start();
        Assert.True(ads.available);
        Assert.Null(ads.WaitText());
        ads.Watched();
        Assert.False(ads.available);
        Assert.Equal("Next ad in 10:00", ads.WaitText());
        ads.Play(400);
        clock = clock.AddSeconds(400);

        ads = Start();
        Assert.Equal("Next ad in 3:20", ads.WaitText());
        // An hour away from the game is no play.
        clock = clock.AddHours(1);
        ads = Start();
        Assert.False(ads.available);
        ads.Play(199.5f);
        Assert.Equal("Next ad in 0:01", ads.WaitText());
        ads.Play(0.5f);
        Assert.True(ads.available);

        // Five a day: after the fifth, no amount of play brings a sixth before midnight.
        for (int i = 2; i <= AdAllowance.perDay; i++)
        {
            ads.Watched();
            ads.Play(AdAllowance.spacingSeconds);
        }
        Assert.False(ads.available);
        Assert.Equal("Next ad tomorrow", ads.WaitText());
        ads = Start();
        Assert.Equal("Next ad tomorrow", ads.WaitText());
        clock = new DateTime(2027, 1, 2, 0, 1, 0, DateTimeKind.Local);
        ads = Start();
        Assert.True(ads.available);
    }

    [Fact]
    public void TheMenusAdButtonSaysWhenTheNextAdComesAndTakesNoPressUntilThen()
    {
        var ads = new AdAllowance(() => clock);
        using var f = new MenuFixture(new Progress { currentDiamonds = 3 }, launch: new Launch { ads = ads });
        var button = f.menu.ui.adButton;
        var label = button.transform.Find("Text")!.gameObject.GetComponent<Hoverline.Engine.UI.Text>()!;
        Assert.True(SignalingAdService.Loaded(f.menu.mainMenu.currentAd!));
        Assert.True(f.RunUntil(() => button.gameObject.activeSelfFlag, 5));
        Assert.Equal("+10", label.text);
        button.Press();
        Assert.True(f.RunUntil(() => f.progress.currentDiamonds != 3));
        Assert.True(SignalingAdService.Loaded(f.menu.mainMenu.currentAd!));
        Assert.True(f.RunUntil(() => button.gameObject.activeSelfFlag, 5));
        f.input.Frame();
        Assert.False(button.interactable);
        Assert.Matches(@"^(10:00|9:5\d)$", label.text);
        // Pressed anyway (a key, a stale click): no second ad.
        f.menu.mainMenu.UserChoseRewAd();
        f.game.RunSeconds(3);
        Assert.Equal(13, f.progress.currentDiamonds);
        Assert.Equal(1, Preferences.GetInt(AdAllowance.countKey));
        // Ten minutes at the menu later, the button offers the ad again.
        f.game.RunSeconds(AdAllowance.spacingSeconds);
        Assert.True(button.interactable);
        Assert.Equal("+10", label.text);
    }
}

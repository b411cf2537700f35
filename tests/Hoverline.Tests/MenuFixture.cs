using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.Engine.Services.Ads;
using Hoverline.Engine.UI;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.ui;
using Hoverline.work;

namespace Hoverline.Tests;

/// <summary>
/// A menu scene in a fresh headless world with its own data folder: a progress record to start
/// from, the launch count, the offline ad provider answering at once, and a stand-in race scene.
/// </summary>
sealed class MenuFixture : IDisposable
{
    public readonly ManualExecutor work = new();
    public readonly HeadlessGame game;
    public readonly MenuInput input;
    public readonly string dataDir;
    public MenuRefs menu = null!;
    public int raceScenesBuilt;

    public MenuFixture(Progress? progress = null, int launchesBefore = 0, bool appLaunch = true, bool build = true, Launch? launch = null)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "hoverline-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        DataFolder.Override(dataDir);
        Preferences.Reload();
        if (launchesBefore > 0) Preferences.SetInt(MainMenu.LaunchTimesKey, launchesBefore);
        if (progress != null) SaveLoadManager.SaveProgress(progress);
        game = GameHost.Headless(work: work);
        MainMenu.appLaunch = appLaunch;
        Reachability.SetOffline(false);
        var ads = AdSettings.Load().OfflineProvider();
        ads.loadDelaySeconds = 0;
        ads.countdownSeconds = 0.2f;
        RewardedAds.service = new SignalingAdService(ads);
        Screen.dpi = 160f;
        input = new MenuInput(game);
        SceneManager.Register(SceneIndex.Menu, "Menu", scene => MenuScene.Build(scene, launch ?? new Launch(), r => menu = r));
        SceneManager.Register(SceneIndex.Race, "Race", RaceStandIn);
        if (build) Load();
    }

    public void Load()
    {
        SceneManager.LoadScene(SceneIndex.Menu);
        menu.openRatePage.openStorePage = () => storePageOpened++;
        input.Frame();
    }

    public int storePageOpened;

    IEnumerable<float> RaceStandIn(Scene scene)
    {
        raceScenesBuilt++;
        yield return 0.5f;
        _ = new SceneObject("Race Marker");
        yield return 1f;
    }

    public Progress progress => SaveLoadManager.progress!;

    /// <summary>The record as the save file holds it now.</summary>
    public static Progress Saved() => SaveLoadManager.LoadProgress();

    /// <summary>Steps frames (each runs the planner's due jobs) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) input.Frame();
        return condition();
    }

    public void Dispose()
    {
        game.Dispose();
        RewardedAds.service = new OfflineAdProvider();
        DataFolder.Override(null);
        Preferences.Reload();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

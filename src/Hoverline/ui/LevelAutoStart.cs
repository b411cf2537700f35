using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// <c>play --level N</c>: shows level N, taps the planet and presses play, so the race of that level
/// loads as soon as its route is planned.
/// </summary>
public sealed class LevelAutoStart : Component
{
    public int level = 1;
    public MenuRefs? menu;
    bool done;

    System.Diagnostics.Stopwatch? clock;

    protected override void OnUpdate()
    {
        if (menu == null) return;
        if (done)
        {
            var planned = menu.planetChanger.Preview;
            if (!PlanetChanger.isPathReady && planned is { isRunning: false, isPathReady: false })
            {
                // No route, no race: the run ends instead of waiting in the menu for ever.
                World.Current.Fail(new InvalidOperationException($"level {level} has no route to race (--level)"));
                return;
            }
            if (PlanetChanger.isPathReady && clock != null)
            {
                var preview = menu.planetChanger.Preview;
                RunStats.Set("level", level);
                RunStats.Set("routeReadyMs", Math.Round(clock.Elapsed.TotalMilliseconds, 1));
                RunStats.Set("routeReadyFrame", Time.frameCount);
                if (preview != null)
                {
                    RunStats.Set("routeDistance", preview.actualDistance);
                    RunStats.Set("timeLimit", Math.Round(menu.selectedMap.missionData!.timeToWin, 3));
                }
                clock = null;
            }
            return;
        }
        done = true;
        clock = System.Diagnostics.Stopwatch.StartNew();
        Log.Info("Starting level " + level + " from the command line");
        menu.keys.CloseRatePrompt();
        // The level goes straight to the level selection; the player's own viewed level stays as saved.
        if (menu.planetChanger.shownLevel != level) menu.planetChanger.ShowLevel(level);
        menu.clickDetector.Tap();
        menu.mainMenu.PlayGame();
    }
}

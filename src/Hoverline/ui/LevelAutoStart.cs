using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.scenes;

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

    protected override void OnUpdate()
    {
        if (done || menu == null) return;
        done = true;
        var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        Log.Info("Starting level " + level + " from the command line");
        menu.keys.CloseRatePrompt();
        if (p.currentlyViewedLevel != level)
        {
            p.currentlyViewedLevel = level;
            menu.planetChanger.currentPlanet = (Planets)((level - 1) % 3);
            menu.planetChanger.UpdatePlanet();
        }
        menu.clickDetector.Tap();
        menu.mainMenu.PlayGame();
    }
}

using Hoverline.cli;
using Hoverline.Engine.Core;

namespace Hoverline.scenes;

/// <summary>Registers the game's scenes with their build indices.</summary>
public static class GameScenes
{
    public static void Register(PlayOptions opts)
    {
        SceneManager.Register(SceneManager.MenuScene, "Menu", MenuScene.Build);
        SceneManager.Register(SceneManager.RaceScene, "Race", RaceScene.Build);
        MenuScene.launchLevel = opts.level;
        MenuScene.scriptedKeys = opts.keys;
    }

    public static int StartScene(PlayOptions opts) => SceneManager.MenuScene + (opts.level.HasValue ? 0 : 0);
}

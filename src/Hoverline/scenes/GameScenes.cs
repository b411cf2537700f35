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
        SceneManager.Register(ShowcaseScene.buildIndex, "Showcase", ShowcaseScene.Build);
        MenuScene.launchLevel = opts.level;
        MenuScene.scriptedKeys = opts.keys;
    }

    /// <summary>The menu always comes first; with --level it plans that level and moves on to the race by itself.</summary>
    public static int StartScene(PlayOptions opts) => opts.showcase ? ShowcaseScene.buildIndex : SceneManager.MenuScene;
}

using Hoverline.Engine.Core;
using Hoverline.data;

namespace Hoverline.scenes;

/// <summary>Registers the game's scenes with their build indices.</summary>
public static class GameScenes
{
    public static void Register(Launch launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        // The level and the keys of the command line belong to the first menu; the menu shown after a race is the ordinary one.
        var next = launch;
        // Each menu decides what its race is: the run's own, or a demo.
        var race = launch;
        // The menu plans the level; its race takes the plan over as it stands when the race loads.
        ui.MenuRefs? menu = null;
        SceneManager.Register(SceneIndex.Menu, "Menu", scene =>
        {
            // A session of races starts every menu on the level it is at.
            var now = launch.session is { } session ? next with { level = session.level } : next;
            next = now.Used();
            race = launch;
            menu = null;
            return MenuScene.Build(scene, now, built: r => menu = r, raceLaunch: l => race = l);
        });
        // Each race of a session rides on its own draw of the rider's timing, so a retry is not a replay.
        SceneManager.Register(SceneIndex.Race, "Race", scene =>
        {
            var now = race with { plan = menu?.planetChanger.plan };
            // A replay asked for is shown in this race scene, laid as the recorded race's was.
            if (!now.demo && launch.replayDesk?.Take() is { } watch) now = now with { watching = watch, diamondSeed = watch.replay.diamondSeed, autopilot = false, replayOut = null, replay = null };
            return RaceScene.Build(scene, launch.session is { } s && !now.demo
                ? now with { autopilotSeed = unchecked(now.autopilotSeed + 7919 * s.done), autopilotRetry = s.career?.racesAtLevel ?? 0 }
                : now);
        });
        SceneManager.Register(ShowcaseScene.buildIndex, "Showcase", ShowcaseScene.Build);
        SceneManager.Register(ErosionScene.buildIndex, "Erosion", ErosionScene.Build);
    }

    /// <summary>The menu always comes first; with --level it plans that level and moves on to the race by itself.</summary>
    public static int StartScene(bool showcase, bool erosion = false) =>
        erosion ? ErosionScene.buildIndex : showcase ? ShowcaseScene.buildIndex : SceneIndex.Menu;
}

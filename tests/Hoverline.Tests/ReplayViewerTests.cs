using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.UI;
using Hoverline.data;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>The finish screen's replay buttons: a finished race kept in replays/, and watched in the viewer over its course.</summary>
public sealed class ReplayViewerTests
{
    static Button Shown(string name) => SceneObject.FindComponents<Button>().Single(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);

    [Fact]
    public void A_finished_race_is_saved_from_the_finish_screen_and_watched_in_the_viewer_along_its_path()
    {
        using var f = new MenuFixture(new Progress(), build: false);
        var checkedFiles = new List<string>();
        var desk = new ReplayDesk { check = (path, _) => { checkedFiles.Add(path); return null; } };
        GameScenes.Register(new Launch { level = 1, autopilot = true, diamondSeed = 1, replayDesk = desk, ghostChoice = new GhostChoice() });
        SceneManager.LoadScene(SceneIndex.Menu);
        Assert.True(f.RunUntil(() => SceneObject.FindComponent<LapTimer>() is { isRaceFinished: true }, 9000));
        float finish = SceneObject.FindComponent<LapTimer>()!.finishTime;
        // The first focus after the finish is the row's main button, whatever shows before it at the corners;
        // the arrows reach the corners from there.
        Assert.True(f.RunUntil(() => FocusGroup.Topmost() is { focused: not null } g && g.gameObject.name == "Buttons", 600));
        Assert.Same(Shown("Next Level").gameObject, FocusGroup.Topmost()!.focused);
        (KeyCode key, string focus)[] walk =
        [
            (KeyCode.RightArrow, "Restart"), (KeyCode.RightArrow, "Menu"), (KeyCode.RightArrow, "Race This Ghost"),
            (KeyCode.UpArrow, "Chart Button"), (KeyCode.LeftArrow, "Watch Replay"), (KeyCode.LeftArrow, "Save Replay"),
        ];
        foreach (var (key, focus) in walk)
        {
            f.input.Key(key);
            Assert.Equal(focus, FocusGroup.Topmost()!.focused!.name);
        }

        Shown("Save Replay").Press();
        var file = Assert.Single(ReplayStore.Files());
        Assert.Equal("1-", Path.GetFileName(file)[..2]);
        var kept = ReplayStore.Load(file, 1, out var problem);
        Assert.True(kept != null, problem);
        Assert.Equal((true, finish, 1), (kept.finished, kept.ride.finishTime, kept.diamondSeed));
        Assert.Equal(finish, kept.Splits()[3]);
        // A second press keeps no second file.
        Shown("Save Replay").Press();
        Assert.Single(ReplayStore.Files());

        // Watching goes back to the menu, which plans the level, and opens the race scene in the viewer.
        Shown("Watch Replay").Press();
        Assert.True(f.RunUntil(() => SceneObject.FindComponent<ReplayViewer>() is { verdict: "" } v && v.clock.time > 2, 3000));
        var viewer = SceneObject.FindComponent<ReplayViewer>()!;
        Assert.Equal([file], checkedFiles);
        Assert.Equal(kept.ride.PoseAt(viewer.clock.time).position, viewer.model!.position);
        // The race's own displays are put away and no race runs under the viewer.
        Assert.Null(SceneObject.Find("Race HUD"));
        Assert.Equal(0, LapTimer.elapsedTime);
        Assert.True(ThreadedDataRequester.ready);

        // The clock jumps to the finish's quarter and the free camera flies where it is sent.
        Assert.True(viewer.clock.JumpTo(4));
        var atFinish = kept.ride.PoseAt(finish).position;
        Assert.True(f.RunUntil(() => viewer.model.position == atFinish, 3));
        viewer.NextView();
        viewer.NextView();
        Assert.Equal(ReplayViewer.View.Free, viewer.camera);
    }
}

using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;

namespace Hoverline.Tests;

/// <summary>The race's finish screen and wreck overlay: whichever buttons a race ends with sit centred on their card.</summary>
public sealed class RaceOverlayLayoutTests
{
    [Theory]
    [InlineData(1280, 720, "too slow")]
    [InlineData(1024, 768, "too slow")]
    [InlineData(1024, 768, "won")]
    [InlineData(1280, 720, "wreck")]
    [InlineData(1024, 768, "wreck")]
    public void The_shown_buttons_sit_centred_on_the_card(int width, int height, string ending)
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-overlay-");
        DataFolder.Override(dir.FullName);
        Preferences.Reload();
        try
        {
            using var game = GameHost.Headless();
            Screen.width = width;
            Screen.height = height;
            // Offline no ad loads, so the wreck overlay offers the diamond repair alone.
            Reachability.SetOffline(true);
            SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch { autopilot = true }));
            SceneManager.LoadSceneAsync(SceneIndex.Race);
            Assert.True(game.StepUntil(() => LapTimer.elapsedTime > 0.5f, 3000));
            var timer = SceneObject.FindComponent<LapTimer>()!;
            SceneObject screen, row;
            if (ending == "wreck")
            {
                BikeCondition.hasDestroyed = true;
                timer.OnBikeDestroyed();
                screen = timer.pauseScreen!;
                row = SceneObject.FindIncludingInactive("Repair Row")!;
            }
            else
            {
                MapGenerator.missionData!.timeToWin = 100;
                timer.times[3] = ending == "won" ? 90 : 110;
                timer.OnRaceFinished();
                screen = timer.finishScreen!;
                row = SceneObject.FindIncludingInactive("Buttons")!;
                // The buttons come in after the outcome has been shown.
                Assert.True(game.StepUntil(() => row.activeInHierarchy, 600));
            }
            // The row lines up its buttons when the widgets are next walked.
            new MenuInput(game).Frame();
            var card = Rect(screen.transform.Find("Panel")!.gameObject);
            var shown = Enumerable.Range(0, row.transform.childCount).Select(i => row.transform.GetChild(i).gameObject)
                .Where(b => b.activeInHierarchy).ToList();
            Assert.Equal(ending switch { "won" => 3, "wreck" => 1, _ => 2 }, shown.Count);
            var rects = shown.Select(Rect).ToList();
            float left = rects.Min(r => r.x), right = rects.Max(r => r.xMax);
            Assert.True(MathF.Abs((left + right) / 2 - (card.x + card.xMax) / 2) < 1f,
                $"{ending} at {width}x{height}: buttons span {left:F0}..{right:F0}, card {card.x:F0}..{card.xMax:F0}");
            for (int i = 0; i < rects.Count; i++)
            {
                Assert.True(rects[i].x >= card.x && rects[i].xMax <= card.xMax && rects[i].y >= card.y && rects[i].yMax <= card.yMax, $"{shown[i].name} leaves the card");
                if (i > 0) Assert.True(rects[i].x >= rects[i - 1].xMax, $"{shown[i].name} overlaps {shown[i - 1].name}");
            }
        }
        finally
        {
            Reachability.SetOffline(false);
            BikeCondition.hasDestroyed = false;
            DataFolder.Override(null);
            Preferences.Reload();
            dir.Delete(true);
        }
    }

    static Rect Rect(SceneObject o) => o.GetComponent<RectTransform>()!.screenRect;
}

using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The level's medals on the pause overlay and the finish screen, those the personal best holds
/// filled; after the finish, this race's time counts too, and a line names the medal held and the
/// next one to ride for. Over a wreck the repair buttons take the pause overlay's medal row's place.
/// </summary>
public sealed class RaceMedals : Component
{
    public LapTimer? timer;
    public MissionData? mission;
    public AuthorTimes? authorTimes;
    public MedalValues values = new();
    public MedalRow? pauseRow, finishRow;
    public Text? finishLine;
    /// <summary>Shown in the pause overlay's medal row's place (the repair buttons).</summary>
    public SceneObject[] sharesPlace = [];

    (float best, bool finished, AuthorTimes.Entry author, bool free) shown = (-1, false, default, false);

    protected override void OnUpdate()
    {
        authorTimes?.Poll();
        if (timer == null || mission == null) return;
        bool finished = timer.isRaceFinished;
        // Timing starts from the menu only: a race never shares the machine with a timing it began.
        var author = authorTimes?.Get(mission.level, startTiming: false) ?? default;
        bool free = true;
        foreach (var o in sharesPlace) free &= !o.activeSelfFlag;
        float best = timer.timesBest[3];
        if ((best, finished, author, free) == shown) return;
        shown = (best, finished, author, free);
        var times = MedalTimes.Of(mission.timeToWin, values, author.time);
        var held = times.Earned(best);
        if (finished && times.Earned(timer.finishTime) > held) held = times.Earned(timer.finishTime);
        var status = authorTimes == null ? AuthorTimes.Status.NotTimed : author.status;
        pauseRow?.gameObject.SetActive(free);
        pauseRow?.Show(times, held, status);
        finishRow?.Show(times, held, status);
        if (finishLine != null) finishLine.text = LevelCard.HeldLine(times, held);
    }
}

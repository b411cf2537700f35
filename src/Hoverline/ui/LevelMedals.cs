using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The level card's medals: shown once the shown level's route (and so its time limit) is known,
/// with the one the personal best holds. Opening a level asks for its author time, which a level
/// never timed gets in the background; the card fills it in when it comes.
/// </summary>
public sealed class LevelMedals : Component
{
    public PlanetChanger? planetChanger;
    public MedalRow? row;
    public AuthorTimes? authorTimes;
    public MedalValues values = new();

    (int level, bool ready, float best, AuthorTimes.Entry author) shown = (-1, false, 0, default);

    protected override void OnEnable()
    {
        if (authorTimes != null) authorTimes.Changed += OnAuthorChanged;
    }

    protected override void OnDisable()
    {
        if (authorTimes != null) authorTimes.Changed -= OnAuthorChanged;
    }

    void OnAuthorChanged(int level)
    {
        if (level == shown.level) shown.level = -1;
    }

    protected override void OnUpdate()
    {
        authorTimes?.Poll();
        if (planetChanger == null || row == null) return;
        bool ready = PlanetChanger.isPathReady && planetChanger.Build != null;
        int level = planetChanger.shownLevel;
        float best = planetChanger.timesBest[3];
        var author = ready && authorTimes != null ? authorTimes.Peek(level) : default;
        if ((level, ready, best, author) == shown) return;
        if (ready && authorTimes != null) author = authorTimes.Get(level);
        shown = (level, ready, best, author);
        row.gameObject.SetActive(ready);
        if (!ready) return;
        var times = MedalTimes.Of(planetChanger.Build!.missionData.timeToWin, values, author.time);
        row.Show(times, times.Earned(best), authorTimes == null ? AuthorTimes.Status.NotTimed : author.status);
    }
}

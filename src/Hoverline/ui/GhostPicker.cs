using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The level card's ghost button: each press picks the next ghost the level's races fly (personal
/// best, the author, the ghost files of the level in ghosts/), and the button names the one picked.
/// </summary>
public sealed class GhostPicker : Component
{
    public PlanetChanger? planetChanger;
    public Button? button;
    public GhostChoice? choice;
    public AuthorTimes? authorTimes;

    int shownLevel = -1;
    GhostChoice.Option shown;

    public static string LabelOf(GhostChoice.Option o) => "Ghost: " + o.label;

    protected override void OnStart() => button?.onClick.AddListener(Next);

    /// <summary>The press: the level's next ghost.</summary>
    public void Next()
    {
        if (planetChanger == null || choice == null) return;
        choice.Cycle(planetChanger.shownLevel, authorTimes);
        shownLevel = -1;
    }

    protected override void OnUpdate()
    {
        if (planetChanger == null || choice == null || button == null) return;
        int level = planetChanger.shownLevel;
        var now = choice.ChosenFor(level);
        if (level == shownLevel && now == shown) return;
        shownLevel = level;
        shown = now;
        if (button.label != null) button.label.text = LabelOf(now);
    }
}

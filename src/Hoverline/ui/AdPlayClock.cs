using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// Counts play time towards the next rewarded ad and keeps the ad buttons honest: while the caps
/// hold one back, a button cannot be pressed and says when the next ad comes.
/// </summary>
public sealed class AdPlayClock : Component
{
    public AdAllowance ads = null!;

    sealed record Shown(Button button, Text label, string ready, bool brief);

    readonly List<Shown> buttons = new();

    /// <summary>A button that shows an ad, its label and what the label says while an ad can be watched.</summary>
    /// <param name="brief">A small button: only the wait ("9:58", "Tomorrow").</param>
    public void Add(Button button, Text label, bool brief = false) => buttons.Add(new Shown(button, label, label.text, brief));

    protected override void OnUpdate()
    {
        // Real time: a paused race is still time at the game.
        ads.Play(Time.unscaledDeltaTime);
        string? wait = ads.WaitText();
        foreach (var b in buttons)
        {
            string text = wait == null ? b.ready : b.brief ? Brief(wait) : wait;
            if (b.label.text != text) b.label.text = text;
            b.button.interactable = wait == null;
        }
    }

    static string Brief(string wait) => wait.StartsWith("Next ad in ", StringComparison.Ordinal) ? wait["Next ad in ".Length..] : "Tomorrow";
}

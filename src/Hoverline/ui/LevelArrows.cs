using System.Globalization;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The arrows beside the planet (and Left / Right): step to the neighbouring levels. An arrow with
/// no level to go to is dimmed, and a press towards a locked level says what unlocks it.
/// </summary>
public sealed class LevelArrows : Component
{
    public const float dimmedAlpha = 0.35f;

    public PlanetChanger? planetChanger;
    public ClickDetector? planetTap;
    public CanvasGroup? previous, next;
    /// <summary>The hint under the planet; it tells why for a while, then shows its own text again.</summary>
    public Text? hint;
    public float messageSeconds = 2.5f;
    /// <summary>The keys the hint names; a rebinding shows at once.</summary>
    public ControlBindings? bindings;

    string? ownHint;
    float messageLeft;
    int hintVersion = -1;

    /// <summary>The hint under the planet for the keys bound now.</summary>
    public static string HintText(ControlBindings b) =>
        "Drag or press " + b.FirstKeyText(ControlAction.PreviousLevel) + " / " + b.FirstKeyText(ControlAction.NextLevel) + " to change level\n"
        + "Click the planet or press " + b.FirstKeyText(ControlAction.Confirm) + " to plan the route";

    protected override void OnCreate() => ownHint = hint?.text;

    protected override void OnUpdate()
    {
        if (bindings != null && bindings.version != hintVersion)
        {
            hintVersion = bindings.version;
            ownHint = HintText(bindings);
            if (messageLeft <= 0f && hint != null) hint.text = ownHint;
        }
        if (planetChanger == null) return;
        int L = planetChanger.shownLevel;
        if (previous != null) previous.alpha = L > 1 ? 1f : dimmedAlpha;
        if (next != null) next.alpha = L < planetChanger.newestPlayableLevel ? 1f : dimmedAlpha;
        if (messageLeft > 0f)
        {
            messageLeft -= Time.unscaledDeltaTime;
            if (messageLeft <= 0f && hint != null) hint.text = ownHint ?? "";
        }
    }

    /// <summary>One level on, or the reason why not.</summary>
    public void Next()
    {
        if (planetChanger == null || planetTap is { on: false }) return;
        if (planetChanger.StepNext()) return;
        int L = planetChanger.shownLevel;
        Say(L >= LevelGenerator.highestLevel
            ? "Level " + L.ToString(CultureInfo.InvariantCulture) + " is the last level"
            : "Win level " + L.ToString(CultureInfo.InvariantCulture) + " to unlock level " + (L + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>One level back; level 1 has nothing before it.</summary>
    public void Previous()
    {
        if (planetChanger == null || planetTap is { on: false }) return;
        planetChanger.StepPrevious();
    }

    void Say(string text)
    {
        if (hint == null) return;
        hint.text = text;
        messageLeft = messageSeconds;
    }
}

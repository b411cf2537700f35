using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The first races of a fresh data folder teach three things, one after the other: mounting, strafing
/// and pausing. Each hint fades once the player has done it, and one done before its turn, or in an
/// earlier race, is not shown at all; the preferences keep what was learnt, and once all three are
/// done no race shows them again.
/// </summary>
public sealed class FirstRaceHints : Component
{
    public const string doneKey = "firstRaceHintsDone";
    /// <summary>One bit for each hint done in a race so far, so a later race starts at the first still to learn.</summary>
    public const string learntKey = "firstRaceHintsLearnt";

    public ControlBindings bindings = new();
    /// <summary>Whether the rider strafes now, by key, pad or the on-screen button; without it, the strafe keys held.</summary>
    public Func<bool>? strafing;
    /// <summary>Whether the on-screen pedals show: the mount hint names the gas pedal only then.</summary>
    public Func<bool>? pedalsShown;

    public float fadeSeconds = 0.5f;
    /// <summary>The hint's top edge below the top of the view, reference pixels (under the race clock).</summary>
    public float top = 176;
    /// <summary>The hint's width, reference pixels.</summary>
    public const float width = 560;
    /// <summary>How far the hint may grow with the player's widget size (it sits beside the corner map).</summary>
    public Func<float>? maxScale;
    /// <summary>The widget size of the clock and split line above: the hint keeps under them as they grow.</summary>
    public Func<float>? stackScale;
    /// <summary>Something more urgent in the hint's place (the off-course banner, which a large widget size brings up to it): the hint waits.</summary>
    public Func<bool>? givesWay;
    /// <summary>Whether the strafe key toggles now (the player's choice): the hint says press, not hold.</summary>
    public Func<bool>? strafeToggles;
    bool shownToggles;
    Canvas? hintCanvas;
    Text? label;
    Panel? back;
    int step;
    int learnt;
    double usedAt = double.NaN;

    /// <summary>The three hints, naming the keys bound now ("Press W or the gas pedal to mount", …).</summary>
    public static string[] Hints(ControlBindings b, bool pedals = true, bool strafeToggles = false) =>
        ["Press " + b.FirstKeyText(ControlAction.Gas) + (pedals ? " or the gas pedal" : "") + " to mount",
            strafeToggles ? "Press " + b.FirstKeyText(ControlAction.Strafe) + " to strafe, again to stop" : "Hold " + b.FirstKeyText(ControlAction.Strafe) + " to strafe",
            b.FirstKeyText(ControlAction.Pause) + " pauses"];

    string[] hints = [];
    int shownVersion = -1;
    bool shownPedals = true;

    /// <summary>The hint showing now, or null once all are done (or were done in an earlier race).</summary>
    public string? current => step < hints.Length && back != null ? hints[step] : null;

    bool Learnt(int hint) => (learnt & (1 << hint)) != 0;

    protected override void OnCreate()
    {
        shownPedals = pedalsShown?.Invoke() ?? true;
        shownToggles = strafeToggles?.Invoke() == true;
        hints = Hints(bindings, shownPedals, shownToggles);
        shownVersion = bindings.version;
        learnt = Preferences.GetInt(learntKey, 0);
        step = NextToLearn(0);
        if (Preferences.GetInt(doneKey, 0) == 1 || step >= hints.Length)
        {
            step = hints.Length;
            return;
        }
        var canvas = hintCanvas = UiFactory.Canvas("Canvas Hints", 40, transform);
        if (maxScale != null) canvas.gameObject.AddComponent<UiScaleLimit>(l => l.max = maxScale);
        back = UiFactory.Panel(canvas.transform, "Hint", new Vector2(width, 56), UiTheme.panel);
        back.raycastTarget = false;
        back.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(width, 56));
        label = UiFactory.Text(back.transform, "Text", hints[step], UiTheme.fontSize, TextAnchor.MiddleCenter, new Vector2(540, 52), UiTheme.text);
        label.raycastTarget = false;
        label.rectTransform.Fill();
    }

    int NextToLearn(int from)
    {
        int i = from;
        while (i < hints.Length && Learnt(i)) i++;
        return i;
    }

    bool Used(int hint) => hint switch
    {
        0 => LapTimer.elapsedTime > 0,
        1 => strafing?.Invoke() ?? bindings.Held(ControlAction.Strafe),
        _ => bindings.Down(ControlAction.Pause),
    };

    protected override void OnUpdate()
    {
        if (step >= hints.Length || back == null || label == null) return;
        if (stackScale != null && hintCanvas != null)
            back.rectTransform.anchoredPosition = new Vector2(0, -top * stackScale() / MathF.Max(hintCanvas.uiScale, 1e-3f));
        // Keys rebound from the pause menu's options show at once, and so do pedals a touch brings up.
        bool pedals = pedalsShown?.Invoke() ?? true;
        bool toggles = strafeToggles?.Invoke() == true;
        if (shownVersion != bindings.version || shownPedals != pedals || shownToggles != toggles)
        {
            shownVersion = bindings.version;
            shownPedals = pedals;
            shownToggles = toggles;
            hints = Hints(bindings, pedals, toggles);
            label.text = hints[step];
        }
        // Out of the way of the pause overlay, the overlay over a wreck and the finish screen (the last two keep the clock running).
        bool running = Time.timeScale > 0 && !LapTimer.lockMenu && givesWay?.Invoke() != true;
        if (back.gameObject.activeSelfFlag != running) back.gameObject.SetActive(running);
        // What the player does ahead of its hint is learnt all the same.
        for (int i = 0; i < hints.Length; i++)
            if (!Learnt(i) && Used(i))
            {
                learnt |= 1 << i;
                Preferences.SetInt(learntKey, learnt);
            }
        if (double.IsNaN(usedAt))
        {
            if (Learnt(step)) usedAt = Time.realtimeSinceStartup;
            return;
        }
        float k = (float)((Time.realtimeSinceStartup - usedAt) / fadeSeconds);
        if (k < 1f)
        {
            back.color = UiTheme.panel with { a = UiTheme.panel.a * (1 - k) };
            label.color = UiTheme.text with { a = 1 - k };
            return;
        }
        step = NextToLearn(step + 1);
        usedAt = double.NaN;
        if (step >= hints.Length)
        {
            back.gameObject.SetActive(false);
            Preferences.SetInt(doneKey, 1);
            return;
        }
        label.text = hints[step];
        back.color = UiTheme.panel;
        label.color = UiTheme.text;
    }
}

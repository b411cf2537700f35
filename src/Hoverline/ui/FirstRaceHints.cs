using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The first race of a fresh data folder teaches three things, one after the other: mounting, strafing
/// and pausing. Each hint fades once the player has done it; when all three are done the preferences
/// remember it and no race shows them again.
/// </summary>
public sealed class FirstRaceHints : Component
{
    public const string doneKey = "firstRaceHintsDone";

    public ControlBindings bindings = new();

    public float fadeSeconds = 0.5f;
    /// <summary>The hint's top edge below the top of the view, reference pixels (under the race clock).</summary>
    public float top = 176;
    Text? label;
    Panel? back;
    int step;
    double usedAt = double.NaN;

    /// <summary>The three hints, naming the keys bound now ("Press W or the gas pedal to mount", …).</summary>
    public static string[] Hints(ControlBindings b) =>
        ["Press " + b.FirstKeyText(ControlAction.Gas) + " or the gas pedal to mount", "Hold " + b.FirstKeyText(ControlAction.Strafe) + " to strafe", b.FirstKeyText(ControlAction.Pause) + " pauses"];

    string[] hints = [];
    int shownVersion = -1;

    /// <summary>The hint showing now, or null once all are done (or were done in an earlier race).</summary>
    public string? current => step < hints.Length && back != null ? Hints(bindings)[step] : null;

    protected override void OnCreate()
    {
        hints = Hints(bindings);
        shownVersion = bindings.version;
        if (Preferences.GetInt(doneKey, 0) == 1)
        {
            step = hints.Length;
            return;
        }
        var canvas = UiFactory.Canvas("Canvas Hints", 40, transform);
        back = UiFactory.Panel(canvas.transform, "Hint", new Vector2(560, 56), UiTheme.panel);
        back.raycastTarget = false;
        back.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(560, 56));
        label = UiFactory.Text(back.transform, "Text", hints[0], UiTheme.fontSize, TextAnchor.MiddleCenter, new Vector2(540, 52), UiTheme.text);
        label.raycastTarget = false;
        label.rectTransform.Fill();
    }

    bool Used(int hint) => hint switch
    {
        0 => LapTimer.elapsedTime > 0,
        1 => bindings.Held(ControlAction.Strafe),
        _ => bindings.Down(ControlAction.Pause),
    };

    protected override void OnUpdate()
    {
        if (step >= hints.Length || back == null || label == null) return;
        // Keys rebound from the pause menu's options show at once.
        if (shownVersion != bindings.version)
        {
            shownVersion = bindings.version;
            hints = Hints(bindings);
            label.text = hints[step];
        }
        // Out of the way of the pause overlay, the overlay over a wreck and the finish screen (the last two keep the clock running).
        bool running = Time.timeScale > 0 && !LapTimer.lockMenu;
        if (back.gameObject.activeSelfFlag != running) back.gameObject.SetActive(running);
        if (double.IsNaN(usedAt))
        {
            if (Used(step)) usedAt = Time.realtimeSinceStartup;
            return;
        }
        float k = (float)((Time.realtimeSinceStartup - usedAt) / fadeSeconds);
        if (k < 1f)
        {
            back.color = UiTheme.panel with { a = UiTheme.panel.a * (1 - k) };
            label.color = UiTheme.text with { a = 1 - k };
            return;
        }
        step++;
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

/*
 * Show stamps the real-time clock, makes the panel built in OnCreate active and paints it opaque;
 * each OnUpdate then derives the opacity from the age of that stamp and switches the panel off at
 * the end. The panel's active flag doubles as the "is shown" state, so an idle note costs one
 * check a frame.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>A short line near the foot of the window ("Screenshot saved: …") that fades after a few seconds of real time.</summary>
public sealed class ScreenNote : Component
{
    public float shownSeconds = 2.5f, fadeSeconds = 0.6f;
    Text? label;
    Panel? back;
    double shownAt = double.NegativeInfinity;

    public string text => label?.text ?? "";
    public bool isShown => back != null && back.gameObject.activeSelfFlag;

    protected override void OnCreate()
    {
        var canvas = UiFactory.Canvas("Canvas Note", 950, transform);
        back = UiFactory.Panel(canvas.transform, "Note", new Vector2(760, 48), UiTheme.panel);
        back.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(760, 48));
        back.raycastTarget = false;
        label = UiFactory.Text(back.transform, "Text", "", UiTheme.smallSize, TextAnchor.MiddleCenter, new Vector2(740, 44), UiTheme.text);
        label.raycastTarget = false;
        label.rectTransform.Fill();
        back.gameObject.SetActive(false);
    }

    public void Show(string line)
    {
        if (label == null || back == null) return;
        label.text = line;
        shownAt = Time.realtimeSinceStartup;
        back.gameObject.SetActive(true);
        Fade(1f);
    }

    protected override void OnUpdate()
    {
        if (back == null || !back.gameObject.activeSelfFlag) return;
        double age = Time.realtimeSinceStartup - shownAt;
        // At the default times an age of 2.8 s gives 1 - 0.3 / 0.6 = 0.5. A zero fade time hides
        // the panel before the division is reached.
        if (age >= shownSeconds + fadeSeconds) back.gameObject.SetActive(false);
        else Fade(age <= shownSeconds ? 1f : 1f - (float)((age - shownSeconds) / fadeSeconds));
    }

    void Fade(float a)
    {
        // Scales the theme's own alpha, not the current one, so repeated calls don't compound.
        if (back != null) back.color = UiTheme.panel with { a = UiTheme.panel.a * a };
        if (label != null) label.color = UiTheme.text with { a = a };
    }
}

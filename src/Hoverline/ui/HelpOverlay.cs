/*
 * Turns the current key and pad bindings into a two-column reference panel with a legend for the
 * distance bar below it. The static row builders only produce pairs of key text and action, which
 * Column lays out. Fill draws the whole panel anew and records the bindings version and strafe
 * choice it drew from; on opening, Toggle compares those records and the bar colours with the
 * present state and calls Fill only if something differs. The window is made once in OnCreate and
 * then switched on and off, while the panel inside it is what gets replaced.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>
/// The controls for keyboard and gamepad on one panel, over menu and race alike (F1, or the pad's Start
/// held), and what the race's distance bar says.
/// </summary>
public sealed class HelpOverlay : Component
{
    /// <summary>
    /// Toggle notices rebinding only through this object's version number, compared with the one
    /// last drawn.
    /// </summary>
    public ControlBindings bindings = new();
    /// <summary>The distance bar's fill on time and behind time, as the race draws it.</summary>
    public Color[] barColors = [UiTheme.accent, UiTheme.danger];
    /// <summary>The bar's colours as the player's palette has them now; the legend follows when it next opens.</summary>
    public Func<Color[]>? currentBarColors;
    /// <summary>Whether the strafe key toggles now (the player's choice); the rows say so when it next opens.</summary>
    public Func<bool>? strafeToggles;
    /// <summary>
    /// The strafe choice the rows were last drawn with, kept so that Toggle can tell when they are
    /// out of date.
    /// </summary>
    bool shownToggles;

    /// <summary>The distance bar explained under the controls.</summary>
    public const string barText = "The fill is the share of the course covered. The white marker moves along the bar with the time used of the limit: stay ahead of it to win.";
    public const string aheadText = "ahead of the marker: on time", behindText = "behind it: too slow to win";

    /// <summary>The keyboard's rows as bound now; the defaults read "W / Up", "Shift (held)", ….</summary>
    public static List<(string key, string action)> KeyboardRows(ControlBindings b, bool strafeToggles = false)
    {
        // Left and right keys are paired by position, up to the longer list, with a blank for a
        // missing partner. Left A, Left and right D, Right give "A / D, Left / Right".
        var left = b.Keys(ControlAction.SteerLeft);
        var right = b.Keys(ControlAction.SteerRight);
        var steer = string.Join(", ", Enumerable.Range(0, Math.Max(left.Count, right.Count)).Select(i =>
            (i < left.Count ? ControlBindings.KeyName(left[i]) : "") + " / " + (i < right.Count ? ControlBindings.KeyName(right[i]) : "")));
        // The trim on the first row drops a separator left dangling at either end of the text:
        // with A, Left against D alone, "A / D, Left / " becomes "A / D, Left".
        var rows = new List<(string, string)>
        {
            (steer.Trim(' ', '/'), "tilt to steer"),
            (b.KeysText(ControlAction.Gas), "gas (the first press mounts)"),
            (b.KeysText(ControlAction.Brake), "brake, reverse when slow"),
            (b.KeysText(ControlAction.Strafe) + (strafeToggles ? " (on / off)" : " (held)"), "strafe with the tilt"),
            (b.KeysText(ControlAction.Fire), "fire the laser"),
        };
        // One row serves both actions only while their key texts match exactly; otherwise each
        // gets its own, which takes the column from 13 rows to 14.
        if (b.KeysText(ControlAction.Pause) == b.KeysText(ControlAction.Back)) rows.Add((b.KeysText(ControlAction.Pause), "pause, back, close"));
        else
        {
            rows.Add((b.KeysText(ControlAction.Pause), "pause"));
            rows.Add((b.KeysText(ControlAction.Back), "back, close"));
        }
        rows.Add((b.KeysText(ControlAction.Restart), "restart the race"));
        rows.Add((b.KeysText(ControlAction.CameraView), "camera view"));
        rows.Add((b.KeysText(ControlAction.CornerMap), "corner map"));
        rows.Add(("Arrows, " + b.KeysText(ControlAction.Confirm), "move through buttons, press"));
        rows.Add((b.KeysText(ControlAction.FullScreen) + ", Alt+Enter", "full screen"));
        rows.Add((b.KeysText(ControlAction.Screenshot), "screenshot"));
        rows.Add((b.KeysText(ControlAction.Help), "this help"));
        return rows;
    }

    /// <summary>The pad's rows as bound now; an action without a button is left out.</summary>
    public static List<(string key, string action)> GamepadRows(ControlBindings b, bool strafeToggles = false)
    {
        // Rows are added even for actions without a button, with an empty key that the RemoveAll
        // at the end filters out. The strafe row keeps to that: with no button its on/off form is
        // passed over and Held returns an empty text, so no bare suffix is left behind.
        var rows = new List<(string key, string action)>
        {
            (b.PadText(ControlAction.SteerLeft), "tilt to steer"),
            (b.PadText(ControlAction.Gas), "gas (the first press mounts)"),
            (b.PadText(ControlAction.Brake), "brake, reverse when slow"),
            (strafeToggles && b.PadText(ControlAction.Strafe) is { Length: > 0 } strafePad ? strafePad + " (on / off)" : Held(b, ControlAction.Strafe), "strafe with the stick"),
        };
        // If neither action has a button, the two empty texts match as well, and the single row
        // added here is removed below.
        if (b.PadText(ControlAction.Fire) == b.PadText(ControlAction.Confirm)) rows.Add((b.PadText(ControlAction.Fire), "fire, press a button"));
        else
        {
            rows.Add((b.PadText(ControlAction.Fire), "fire"));
            rows.Add((b.PadText(ControlAction.Confirm), "press a button"));
        }
        rows.Add((b.PadText(ControlAction.Back), "back"));
        rows.Add((b.PadText(ControlAction.Pause), "pause"));
        rows.Add((Held(b, ControlAction.Restart), "restart the race"));
        rows.Add((b.PadText(ControlAction.CameraView), "camera view"));
        // One button for both: a tap is the map's, a hold the restart's.
        bool shared = b.Pads(ControlAction.CornerMap).Any(p => b.Pads(ControlAction.Restart).Contains(p));
        // With no corner map button, shared is false, so the key stays empty and the row is still
        // dropped.
        rows.Add((b.PadText(ControlAction.CornerMap) + (shared ? " (tap)" : ""), "corner map"));
        rows.Add(("D-pad", "move through buttons"));
        rows.Add((Held(b, ControlAction.Help), "this help"));
        rows.RemoveAll(r => r.key.Length == 0);
        return rows;
    }

    /// <summary>
    /// The suffix is added only to a non-empty text, because callers read an empty result as "no
    /// pad button": GamepadRows drops the row and Fill leaves the pad out of the closing hint.
    /// </summary>
    static string Held(ControlBindings b, ControlAction a) => b.PadText(a) is { Length: > 0 } t ? t + " (held)" : "";

    /// <summary>
    /// The window is the full-view shade that Toggle switches; the panel is its child, destroyed
    /// and rebuilt by Fill.
    /// </summary>
    SceneObject? window, panel;
    int shownVersion = -1;

    public bool isShown => window != null && window.activeSelfFlag;

    protected override void OnCreate()
    {
        var canvas = UiFactory.Canvas("Canvas Help", 900, transform);
        // Laid out at 16:9 like every panel: a narrower window scales it by its width.
        canvas.gameObject.AddComponent<ScreenFit>(f => f.canvases = [canvas]);
        var shade = UiFactory.Image(canvas.transform, "Help Window", color: Color.FromHex("#05080DB3"));
        shade.rectTransform.Fill();
        window = shade.gameObject;
        // Over everything, so the back key closes it before it reaches a panel or the pause.
        window.AddComponent<FocusGroup>(g => g.onBack = Toggle);
        // Has to follow the window's creation, since Fill returns at once without one.
        Fill();
        window.SetActive(false);
    }

    /// <summary>(Re)builds the panel for the bindings as they are now.</summary>
    void Fill()
    {
        if (window == null) return;
        // The old panel goes first, or each rebuild would add another on top of it.
        if (panel != null) SceneObject.Destroy(panel);
        shownVersion = bindings.version;
        var box = UiFactory.Panel(window.transform, "Panel", new Vector2(1040, 700), Color.FromHex("#182233F7"));
        panel = box.gameObject;
        box.outlineColor = Color.FromHex("#FFFFFF1A");
        box.outlineWidth = 2;
        var title = UiFactory.Text(box.transform, "Title", "CONTROLS", 38, TextAnchor.MiddleLeft, new Vector2(400, 56));
        title.bold = true;
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -20), new Vector2(400, 56));
        // With F1 and a held Start bound this reads "F1 or Start (held) closes"; without a pad
        // button, just "F1 closes".
        var closing = bindings.KeysText(ControlAction.Help) + (Held(bindings, ControlAction.Help) is { Length: > 0 } pad ? " or " + pad : "") + " closes";
        var close = UiFactory.Text(box.transform, "Close Hint", closing, UiTheme.smallSize, TextAnchor.MiddleRight, new Vector2(400, 56), UiTheme.textDim);
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(-28, -20), new Vector2(400, 56));
        // Read once, so both columns agree and Toggle later compares against exactly what was
        // drawn.
        shownToggles = strafeToggles?.Invoke() == true;
        Column(box.transform, "Keyboard", KeyboardRows(bindings, shownToggles), 28);
        // A column spans 475 from its x (205 to the action text plus 270 for it), so the first
        // ends at 503, short of this one at 540, and this one ends at 1015 inside the 1040 panel.
        Column(box.transform, "Gamepad", GamepadRows(bindings, shownToggles), 540);
        BarLegend(box.transform);
    }

    /// <summary>The race's distance bar: what its fill, its two colours and its marker mean, with a small bar for each colour.</summary>
    void BarLegend(Transform box)
    {
        var rule = UiFactory.Image(box, "Bar Rule", color: Color.FromHex("#FFFFFF1A"));
        rule.raycastTarget = false;
        rule.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(984, 2));
        var head = UiFactory.Text(box, "Distance Bar", "DISTANCE BAR", UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(200, 30), UiTheme.accent);
        head.bold = true;
        head.rectTransform.Place(new Vector2(0, 0), new Vector2(28, 62), new Vector2(200, 30));
        var about = UiFactory.Text(box, "Distance Bar Text", barText, 18, TextAnchor.MiddleLeft, new Vector2(790, 46), UiTheme.textDim);
        about.rectTransform.Place(new Vector2(0, 0), new Vector2(222, 50), new Vector2(790, 46));
        // The colours come from outside and may be fewer than two, so a missing one falls back to
        // the theme's.
        Sample(box, "Ahead", 28, 0.62f, barColors.Length > 0 ? barColors[0] : UiTheme.accent, aheadText);
        Sample(box, "Behind", 540, 0.28f, barColors.Length > 1 ? barColors[1] : UiTheme.danger, behindText);
    }

    /// <summary>
    /// Draws one miniature bar with its caption. Both samples share a marker at 0.45 of the width,
    /// so the fill alone tells them apart: 0.62 reaches past the marker and 0.28 stops short of it.
    /// </summary>
    static void Sample(Transform box, string name, float x, float fill, Color color, string caption)
    {
        const float width = 170, height = 16, marker = 0.45f;
        var lane = UiFactory.Image(box, name + " Bar", color: UiTheme.track);
        lane.raycastTarget = false;
        lane.cornerRadius = 4;
        lane.rectTransform.Place(new Vector2(0, 0), new Vector2(x, 20), new Vector2(width, height));
        var bar = UiFactory.Image(lane.transform, "Fill", color: color);
        bar.raycastTarget = false;
        bar.cornerRadius = 4;
        bar.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(width * fill, height));
        var mark = UiFactory.Image(lane.transform, "Marker", color: UiTheme.text);
        mark.raycastTarget = false;
        mark.cornerRadius = 1.5f;
        mark.outlineColor = new Color(0, 0, 0, 0.6f);
        mark.outlineWidth = 1;
        // Taking off 3, half the marker's width of 6, centres it on its share of the bar: 170 *
        // 0.45 - 3 = 73.5. The extra 8 in height lets it stand out beyond the lane.
        mark.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(width * marker - 3, 0), new Vector2(6, height + 8));
        var text = UiFactory.Text(box, name + " Caption", caption, 18, TextAnchor.MiddleLeft, new Vector2(300, 28), UiTheme.text);
        text.rectTransform.Place(new Vector2(0, 0), new Vector2(x + width + 16, 14), new Vector2(300, 28));
    }

    static void Column(Transform box, string heading, List<(string key, string action)> rows, float x)
    {
        var head = UiFactory.Text(box, heading, heading.ToUpperInvariant(), UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(460, 36), UiTheme.accent);
        head.bold = true;
        head.rectTransform.Place(new Vector2(0, 1), new Vector2(x, -92), new Vector2(460, 36));
        // Rows closer together when rebinding split a row in two, so the column stays in the panel.
        float step = MathF.Min(38, 436f / rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            float y = -134 - i * step;
            var key = UiFactory.Text(box, heading + " Key " + i, rows[i].key, 20, TextAnchor.MiddleLeft, new Vector2(200, 36), UiTheme.text);
            key.bold = true;
            key.rectTransform.Place(new Vector2(0, 1), new Vector2(x, y), new Vector2(200, 36));
            var action = UiFactory.Text(box, heading + " Action " + i, rows[i].action, 20, TextAnchor.MiddleLeft, new Vector2(270, 36), UiTheme.textDim);
            action.rectTransform.Place(new Vector2(0, 1), new Vector2(x + 205, y), new Vector2(270, 36));
        }
    }

    /// <summary>
    /// Brings the panel up to date only on the way to being shown; closing just hides it, and a
    /// change made while it is open waits for the next opening.
    /// </summary>
    public void Toggle()
    {
        bool recolour = false;
        // Compared colour by colour, so a new array holding the same colours causes no rebuild. A
        // missing callback or a null result keeps the present colours.
        if (!isShown && currentBarColors?.Invoke() is { } now && !now.SequenceEqual(barColors))
        {
            barColors = now;
            recolour = true;
        }
        recolour |= !isShown && (strafeToggles?.Invoke() == true) != shownToggles;
        // Must come after barColors is replaced, as the legend draws from it, and before
        // SetActive, which flips isShown.
        if (!isShown && (shownVersion != bindings.version || recolour)) Fill();
        window?.SetActive(!isShown);
    }
}

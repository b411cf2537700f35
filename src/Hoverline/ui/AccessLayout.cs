/*
 * Builds the accessibility window once, from code, and hands back the panel that runs it. Build
 * lays out the widgets first, then gives them to an AccessPanel, which attaches the listeners and
 * hides the window, and last ties them into a focus group. Nothing here reads or saves a choice;
 * the panel does that on opening and on each change.
 */
using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>The accessibility window's widgets: four switches and the row of widget sizes, in a card over the options.</summary>
public static class AccessLayout
{
    const float width = 600, height = 470, rowWidth = 540;

    /// <summary>Builds the window under <paramref name="parent"/> (hidden) with its panel component.</summary>
    public static AccessPanel Build(Transform parent, Sprite closeIcon)
    {
        var (shade, box, close) = MenuLayout.TitledWindow(parent, "Accessibility Window", "ACCESSIBILITY", new Vector2(width, height), 440, closeIcon, Color.FromHex("#182233"));

        Toggle Switch(string name, string label, float y)
        {
            // Starts off whatever is saved: AccessPanel.Open sets the real state without raising a
            // change.
            var t = UiFactory.Toggle(box.transform, name, label, false, new Vector2(rowWidth, 48));
            t.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(rowWidth, 48));
            return t;
        }
        var colourSafe = Switch("Colour Safe", "Colour-blind safe colours", -88);
        var flashing = Switch("Reduced Flashing", "Reduced flashing", -144);
        var label = UiFactory.Text(box.transform, "UI Scale Label", "UI size", UiTheme.fontSize, TextAnchor.MiddleLeft, new Vector2(130, 52));
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(30, -200), new Vector2(130, 52));
        // Button i stands for uiScales[i]; AccessPanel pairs the two by index, so the order must
        // match.
        var scales = new Button[AccessSettings.uiScales.Length];
        for (int i = 0; i < scales.Length; i++)
        {
            string text = AccessSettings.uiScales[i].ToString(CultureInfo.InvariantCulture) + " %";
            scales[i] = UiFactory.Button(box.transform, "UI Scale " + AccessSettings.uiScales[i].ToString(CultureInfo.InvariantCulture), text, null, new Vector2(94, 52), UiTheme.panelLight);
            // A step of 102 leaves 8 between buttons 94 wide: they sit at 166, 268, 370 and so on.
            scales[i].GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(166 + i * 102, -200), new Vector2(94, 52));
        }
        var captions = Switch("Sound Captions", "Captions for warning sounds", -264);
        var strafe = Switch("Toggle Strafe", "Strafe key toggles (no holding)", -320);
        var note = UiFactory.Text(box.transform, "Note", "Changes apply at once, also in a paused race.", UiTheme.smallSize * 0.85f, TextAnchor.MiddleLeft, new Vector2(540, 32), UiTheme.textDim);
        note.rectTransform.Place(new Vector2(0, 0), new Vector2(30, 28), new Vector2(540, 32));

        // The fields are filled in the callback because the panel's OnCreate attaches its
        // listeners to them and skips any that are null.
        var panel = shade.gameObject.AddComponent<AccessPanel>(p =>
        {
            p.window = shade.gameObject;
            p.colourSafe = colourSafe;
            p.reducedFlashing = flashing;
            p.soundCaptions = captions;
            p.toggleStrafe = strafe;
            p.scaleButtons = scales;
            p.closeButton = close;
        });
        // Comes after the panel, whose Close serves as the back action; the widgets are added in
        // their order down the window.
        shade.gameObject.AddComponent<FocusGroup>(g => g.onBack = panel.Close).Add(colourSafe, flashing).Add(scales).Add(captions, strafe, close);
        return panel;
    }
}

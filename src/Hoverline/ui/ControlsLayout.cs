/*
 * Builds the controls window in one pass and hands its widgets to a ControlsPanel, which does the
 * binding from then on. Build makes the titled window, the headings, one row of cells for each
 * action in ControlBindings.all, and the bottom message, note and reset button. Heading and Cell
 * place the table parts from the shared column constants. Nothing here reacts to a click: the
 * panel attaches the handlers and fills in the cell texts.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The controls window's widgets, laid out to fit 960 × 720 reference pixels (a 1024 × 768 screen):
/// a table of the actions, race first, then the menus, then the keys that work everywhere.
/// </summary>
public static class ControlsLayout
{
    /// <summary>
    /// Offsets from the top run negative. Rows start 118 down and the message reaches 72 up from
    /// the bottom, which leaves 704 - 118 - 72 = 514 for them; each action takes 29 and each change
    /// of group 10 more.
    /// </summary>
    const float width = 860, height = 704, rowStep = 29, rowHeight = 27, groupGap = 10, top = -118;
    const float nameX = 28, keyX = 262, keyWidth = 150, padX = 582, padWidth = 250;
    public const string fixedNote = "Escape cancels while binding and stays Pause and Back. Fixed: Alt+Enter, the arrows and d-pad in dialogs, 1 to 5, the stick and the triggers.";

    /// <summary>Builds the window under <paramref name="parent"/> (hidden) with its panel component.</summary>
    public static ControlsPanel Build(Transform parent, Sprite closeIcon, ControlBindings bindings)
    {
        var (shade, box, close) = MenuLayout.TitledWindow(parent, "Controls Window", "CONTROLS", new Vector2(width, height), 400, closeIcon, Color.FromHex("#182233"));

        Heading(box.transform, "Action", nameX, 200);
        Heading(box.transform, "Key", keyX, keyWidth);
        Heading(box.transform, "Second key", keyX + keyWidth + 10, keyWidth);
        Heading(box.transform, "Pad", padX, padWidth);

        var rows = new List<ControlsPanel.Row>();
        float y = top;
        ControlContext? group = null;
        foreach (var a in ControlBindings.all)
        {
            var context = ControlBindings.ContextOf(a);
            // The gap comes at every change of context between neighbours, so actions of one
            // context must stand together in ControlBindings.all. After a row at -118 the next
            // sits at -147, or at -157 when it opens a new group.
            if (group != null && context != group) y -= groupGap;
            group = context;
            var name = UiFactory.Text(box.transform, ControlBindings.Name(a) + " Label", ControlBindings.Name(a), 20, TextAnchor.MiddleLeft, new Vector2(220, rowHeight), UiTheme.text);
            name.rectTransform.Place(new Vector2(0, 1), new Vector2(nameX, y), new Vector2(220, rowHeight));
            var row = new ControlsPanel.Row { action = a };
            // The index is also the slot the panel binds. Two keys fill 262 to 572; a third would
            // start at 582, on top of the pad column.
            for (int i = 0; i < row.keys.Length; i++)
                row.keys[i] = Cell(box.transform, ControlBindings.Name(a) + " Key " + (i + 1), keyX + i * (keyWidth + 10), y, keyWidth);
            row.pad = Cell(box.transform, ControlBindings.Name(a) + " Pad", padX, y, padWidth);
            rows.Add(row);
            y -= rowStep;
        }

        var message = UiFactory.Text(box.transform, "Message", ControlsPanel.idleMessage, 20, TextAnchor.MiddleLeft, new Vector2(560, 28), UiTheme.textDim);
        // The message ends at 28 + 560 = 588, just left of the reset button, which starts at 860 -
        // 24 - 240 = 596.
        message.rectTransform.Place(new Vector2(0, 0), new Vector2(nameX, 44), new Vector2(560, 28));
        var note = UiFactory.Text(box.transform, "Fixed Keys", fixedNote, 15, TextAnchor.UpperLeft, new Vector2(560, 36), UiTheme.textDim);
        note.rectTransform.Place(new Vector2(0, 0), new Vector2(nameX, 8), new Vector2(560, 36));
        var reset = UiFactory.Button(box.transform, "Reset Controls", "RESET TO DEFAULTS", null, new Vector2(240, 48), UiTheme.panelLight);
        reset.GetComponentInChildren<Text>()!.fontSize = 20;
        reset.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-24, 16), new Vector2(240, 48));

        // The panel's OnCreate walks these fields to attach the click handlers, so they are set in
        // the callback; a row added later would not respond.
        var panel = shade.gameObject.AddComponent<ControlsPanel>(p =>
        {
            p.bindings = bindings;
            p.window = shade.gameObject;
            p.rows = rows.ToArray();
            p.message = message;
            p.resetButton = reset;
            p.closeButton = close;
        });
        // Keys and pad walk the cells row by row; back closes the window (while a cell waits, the keys are its).
        var focus = shade.gameObject.AddComponent<FocusGroup>(g => g.onBack = panel.Close);
        foreach (var row in rows) focus.Add(row.keys).Add(row.pad);
        focus.Add(reset, close);
        return panel;
    }

    static void Heading(Transform box, string text, float x, float w)
    {
        var t = UiFactory.Text(box, text + " Heading", text.ToUpperInvariant(), 16, TextAnchor.MiddleLeft, new Vector2(w, 24), UiTheme.accent);
        t.bold = true;
        t.rectTransform.Place(new Vector2(0, 1), new Vector2(x + 6, -88), new Vector2(w, 24));
    }

    static Button Cell(Transform box, string name, float x, float y, float w)
    {
        // No action is passed because the panel adds its own listener; the dash stands until its
        // Show writes the binding.
        var b = UiFactory.Button(box, name, ControlsPanel.emptyCell, null, new Vector2(w, rowHeight), UiTheme.panelLight);
        if (b.GetComponent<Image>() is { } image) image.cornerRadius = 6;
        var label = b.GetComponentInChildren<Text>()!;
        label.fontSize = 18;
        label.rectTransform.Fill(2);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(x, y), new Vector2(w, rowHeight));
        return b;
    }
}

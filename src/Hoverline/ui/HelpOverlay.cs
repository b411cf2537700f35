using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>The controls for keyboard and gamepad on one panel, over menu and race alike (F1, or the pad's Start held).</summary>
public sealed class HelpOverlay : Component
{
    public static readonly (string key, string action)[] keyboard =
    [
        ("A / D, Left / Right", "tilt to steer"),
        ("W / Up", "gas (the first press mounts)"),
        ("S / Down", "brake, reverse when slow"),
        ("Shift (held)", "strafe with the tilt"),
        ("Space", "fire the laser"),
        ("Escape", "pause, back, close"),
        ("R", "restart the race"),
        ("C", "camera view"),
        ("M", "corner map"),
        ("Arrows, Enter", "move through buttons, press"),
        ("F11, Alt+Enter", "full screen"),
        ("F12", "screenshot"),
        ("F1", "this help"),
    ];

    public static readonly (string key, string action)[] gamepad =
    [
        ("Left stick", "tilt to steer"),
        ("Right trigger", "gas (the first press mounts)"),
        ("Left trigger", "brake, reverse when slow"),
        ("Shoulders (held)", "strafe with the stick"),
        ("A", "fire, press a button"),
        ("B", "back"),
        ("Start", "pause"),
        ("Back (held)", "restart the race"),
        ("Y", "camera view"),
        ("Back (tap)", "corner map"),
        ("D-pad", "move through buttons"),
        ("Start (held)", "this help"),
    ];

    SceneObject? window;

    public bool isShown => window != null && window.activeSelfFlag;

    protected override void OnCreate()
    {
        var canvas = UiFactory.Canvas("Canvas Help", 900, transform);
        var shade = UiFactory.Image(canvas.transform, "Help Window", color: Color.FromHex("#05080DB3"));
        shade.rectTransform.Fill();
        window = shade.gameObject;
        var box = UiFactory.Panel(shade.transform, "Panel", new Vector2(1040, 640), Color.FromHex("#182233F7"));
        box.outlineColor = Color.FromHex("#FFFFFF1A");
        box.outlineWidth = 2;
        var title = UiFactory.Text(box.transform, "Title", "CONTROLS", 38, TextAnchor.MiddleLeft, new Vector2(400, 56));
        title.bold = true;
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -20), new Vector2(400, 56));
        var close = UiFactory.Text(box.transform, "Close Hint", "F1 or Start (held) closes", UiTheme.smallSize, TextAnchor.MiddleRight, new Vector2(400, 56), UiTheme.textDim);
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(-28, -20), new Vector2(400, 56));
        Column(box.transform, "Keyboard", keyboard, 28);
        Column(box.transform, "Gamepad", gamepad, 540);
        window.SetActive(false);
    }

    static void Column(Transform box, string heading, (string key, string action)[] rows, float x)
    {
        var head = UiFactory.Text(box, heading, heading.ToUpperInvariant(), UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(460, 36), UiTheme.accent);
        head.bold = true;
        head.rectTransform.Place(new Vector2(0, 1), new Vector2(x, -92), new Vector2(460, 36));
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -134 - i * 38;
            var key = UiFactory.Text(box, heading + " Key " + i, rows[i].key, 20, TextAnchor.MiddleLeft, new Vector2(200, 36), UiTheme.text);
            key.bold = true;
            key.rectTransform.Place(new Vector2(0, 1), new Vector2(x, y), new Vector2(200, 36));
            var action = UiFactory.Text(box, heading + " Action " + i, rows[i].action, 20, TextAnchor.MiddleLeft, new Vector2(270, 36), UiTheme.textDim);
            action.rectTransform.Place(new Vector2(0, 1), new Vector2(x + 205, y), new Vector2(270, 36));
        }
    }

    public void Toggle() => window?.SetActive(!isShown);
}

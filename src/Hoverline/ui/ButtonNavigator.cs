using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>
/// Keys and gamepad for a row of buttons: the arrows and the pad's d-pad move a highlight over the
/// shown, usable ones, the confirm key or pad button (Enter, A) presses the highlighted one. The
/// mouse works as ever.
/// </summary>
public sealed class ButtonNavigator : Component
{
    public Button[] buttons = Array.Empty<Button>();
    public int selected;
    /// <summary>True while a panel above the buttons takes the keys (the options window over the pause overlay).</summary>
    public Func<bool>? blocked;
    public ControlBindings bindings = new();
    public static readonly Color highlight = Color.FromHex("#FFFFFFE6");

    protected override void OnEnable()
    {
        selected = 0;
        Settle(1);
        Paint();
    }

    bool Usable(int i) => i >= 0 && i < buttons.Length && buttons[i].gameObject.activeInHierarchy && buttons[i].interactable;

    /// <summary>Moves the highlight off a hidden button, in the given direction.</summary>
    void Settle(int dir)
    {
        for (int k = 0; k < buttons.Length && !Usable(selected); k++) selected = ((selected + dir) % buttons.Length + buttons.Length) % buttons.Length;
    }

    protected override void OnUpdate()
    {
        if (buttons.Length == 0 || blocked?.Invoke() == true) return;
        int dir = 0;
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetButtonDown(GamepadButton.DpadRight) || Input.GetButtonDown(GamepadButton.DpadDown)) dir = 1;
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.UpArrow) || Input.GetButtonDown(GamepadButton.DpadLeft) || Input.GetButtonDown(GamepadButton.DpadUp)) dir = -1;
        if (dir != 0)
        {
            selected = ((selected + dir) % buttons.Length + buttons.Length) % buttons.Length;
            Settle(dir);
        }
        else Settle(1);
        Paint();
        if ((DesktopKeys.ConfirmKeyPressed(bindings) || bindings.PadDown(ControlAction.Confirm)) && Usable(selected)) buttons[selected].Press();
    }

    void Paint()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var image = buttons[i].GetComponent<Image>();
            if (image == null) continue;
            bool on = i == selected && Usable(i);
            image.outlineColor = on ? highlight : Color.clear;
            image.outlineWidth = on ? 3 : 0;
        }
    }
}

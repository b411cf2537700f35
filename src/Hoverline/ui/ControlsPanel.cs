using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The controls window over the options: one row per action with its keys and pad button. A press
/// on a cell waits for the next key (or pad button) and binds it; Escape cancels, Backspace clears
/// the cell; a key another action already uses is refused with a line naming that action. Every
/// change is kept at once; "Reset to defaults" brings back the keys the game comes with.
/// </summary>
public sealed class ControlsPanel : Component
{
    /// <summary>The widgets of one action's row: two key cells and a pad cell.</summary>
    public sealed class Row
    {
        public ControlAction action;
        public Button[] keys = new Button[ControlBindings.maxKeys];
        public Button pad = null!;
    }

    /// <summary>Which cell waits for a press: key slots 0 and 1, or the pad cell.</summary>
    public const int padSlot = ControlBindings.maxKeys;
    public const string emptyCell = "—", waitingForKey = "Press a key…", waitingForButton = "Press a button…";
    public const string idleMessage = "Choose a cell to bind a new key or pad button.";

    public ControlBindings bindings = new();
    /// <summary>The window (shade and panel) shown over the options.</summary>
    public SceneObject? window;
    public Row[] rows = Array.Empty<Row>();
    public Text? message;
    public Button? resetButton, closeButton;
    public Color refusedColor = UiTheme.warning, doneColor = UiTheme.accent, idleColor = UiTheme.textDim;

    static readonly KeyCode[] everyKey = Enum.GetValues<KeyCode>();
    static readonly GamepadButton[] everyButton = Enum.GetValues<GamepadButton>();
    (ControlAction action, int slot)? waiting;
    long waitFrom;
    int shownVersion = -1;

    public bool isShown => window is { activeSelfFlag: true };
    public bool isWaiting => waiting != null;

    protected override void OnCreate()
    {
        foreach (var row in rows)
        {
            var a = row.action;
            for (int i = 0; i < row.keys.Length; i++)
            {
                int slot = i;
                row.keys[i].onClick.AddListener(() => Wait(a, slot));
            }
            row.pad.onClick.AddListener(() => Wait(a, padSlot));
        }
        resetButton?.onClick.AddListener(Reset);
        closeButton?.onClick.AddListener(Close);
        window?.SetActive(false);
    }

    protected override void OnDisable() => Stop();

    public void Open()
    {
        if (window == null) return;
        window.SetActive(true);
        Stop();
        Say(idleMessage, idleColor);
        Show();
    }

    public void Close()
    {
        Stop();
        window?.SetActive(false);
    }

    /// <summary>Waits for the next key (or pad button) for the action's cell.</summary>
    public void Wait(ControlAction a, int slot)
    {
        if (slot == padSlot && ControlBindings.FixedPad(a) != null) return;
        Stop();
        waiting = (a, slot);
        waitFrom = Time.frameCount;
        bindings.capturing = true;
        Show();
        Say(slot == padSlot
            ? $"Press a pad button for {ControlBindings.Name(a)}: Escape cancels, Backspace clears."
            : $"Press a key for {ControlBindings.Name(a)}: Escape cancels, Backspace clears.", doneColor);
    }

    void Stop()
    {
        if (waiting == null) return;
        waiting = null;
        bindings.capturing = false;
        Show();
    }

    public void Reset()
    {
        Stop();
        bindings.ResetToDefaults();
        Show();
        Say("Every action has its default keys again.", doneColor);
    }

    protected override void OnUpdate()
    {
        if (shownVersion != bindings.version) Show();
        // The press that chose the cell is not the one it waits for.
        if (waiting is not { } w || Time.frameCount <= waitFrom) return;
        if (Input.GetKeyDown(ControlBindings.cancelKey))
        {
            Stop();
            Say(idleMessage, idleColor);
            return;
        }
        if (Input.GetKeyDown(ControlBindings.clearKey))
        {
            string? refused = null;
            if (w.slot == padSlot) bindings.ClearPad(w.action);
            else refused = bindings.ClearKey(w.action, w.slot);
            Done(w.action, refused);
            return;
        }
        if (w.slot == padSlot)
        {
            foreach (var b in everyButton)
                if (Input.GetButtonDown(b)) { Done(w.action, bindings.BindPad(w.action, b)); return; }
            return;
        }
        foreach (var k in everyKey)
            if (k != KeyCode.None && Input.GetKeyDown(k)) { Done(w.action, bindings.BindKey(w.action, w.slot, k)); return; }
    }

    void Done(ControlAction a, string? refused)
    {
        Stop();
        if (refused != null) Say(refused, refusedColor);
        else Say($"{ControlBindings.Name(a)}: {bindings.KeysText(a)}{(PadLabel(a) is { Length: > 0 } pad && pad != emptyCell ? "  ·  " + pad : "")}", doneColor);
    }

    void Say(string text, Color color)
    {
        if (message == null) return;
        message.text = text;
        message.color = color;
    }

    /// <summary>The cells as the bindings are now; the waiting cell asks for its press.</summary>
    void Show()
    {
        shownVersion = bindings.version;
        foreach (var row in rows)
        {
            var keys = bindings.Keys(row.action);
            for (int i = 0; i < row.keys.Length; i++)
                Label(row.keys[i], waiting == (row.action, i) ? waitingForKey : i < keys.Count ? ControlBindings.KeyName(keys[i]) : emptyCell);
            Label(row.pad, waiting == (row.action, padSlot) ? waitingForButton : PadLabel(row.action));
            row.pad.interactable = ControlBindings.FixedPad(row.action) == null;
        }
    }

    string PadLabel(ControlAction a)
    {
        if (ControlBindings.FixedPad(a) is { } fixedPad) return fixedPad;
        var text = bindings.PadText(a);
        if (text.Length == 0) return emptyCell;
        if (ControlBindings.PadIsHeld(a)) return text + " (held)";
        // The corner map shares its button with the held restart: a tap is the map's.
        return a == ControlAction.CornerMap && bindings.Pads(a).Any(b => bindings.Pads(ControlAction.Restart).Contains(b)) ? text + " (tap)" : text;
    }

    static void Label(Button b, string text)
    {
        if (b.GetComponentInChildren<Text>(includeInactive: true) is { } t) t.text = text;
    }

    /// <summary>The text a cell shows now (tests and tools read the panel through it).</summary>
    public static string CellText(Button b) => b.GetComponentInChildren<Text>(includeInactive: true)?.text ?? "";
}

/*
 * Checks which widget gets the pointer and in what order down, up, click, enter and exit arrive.
 * Most tests place images with Box, whose Probe components write to one shared log, then move a
 * pointer through UiHarness and compare the log. The touch and shortcut tests set the raw input
 * state instead and run frames, since UiSystem and the widgets pick up changes from there. Logs
 * are compared whole, so a missing, extra or reordered event fails the test.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using InputState = Hoverline.Engine.Input.Input;

namespace Hoverline.Engine.Tests;

public class UiPointerTests
{
    /// <summary>Writes every pointer event it gets into a shared log as "name:event".</summary>
    sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Box sets this while adding the component; a Probe added without it would throw on its
        /// first event.
        /// </summary>
        public List<string> log = null!;
        public void OnPointerDown(PointerEventData e) => log.Add(name + ":down");
        public void OnPointerUp(PointerEventData e) => log.Add(name + ":up");
        public void OnPointerClick(PointerEventData e) => log.Add(name + ":click");
        public void OnPointerEnter(PointerEventData e) => log.Add(name + ":enter");
        public void OnPointerExit(PointerEventData e) => log.Add(name + ":exit");
    }

    /// <summary>
    /// Places a box with its lower left corner at (x, y), measured from the canvas corner with y
    /// up. The name labels its log entries and is also what Raycast results are compared with.
    /// </summary>
    static Image Box(Transform parent, string name, float x, float y, float w, float h, List<string> log)
    {
        var img = UiFactory.Image(parent, name);
        img.rectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        img.gameObject.AddComponent<Probe>(p => p.log = log);
        return img;
    }

    [Fact]
    public void The_topmost_widget_gets_the_pointer_by_sorting_order_then_by_sibling_order()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        var high = UiFactory.Canvas("high", 5);
        var low = UiFactory.Canvas("low", 0);   // made later, still below
        Box(low.transform, "low", 0, 0, 400, 400, log);
        Box(high.transform, "high", 100, 100, 100, 100, log);
        Box(low.transform, "lowLater", 150, 150, 200, 200, log);

        // Here the high box covers the low one, while lowLater starts at 150 and is not hit.
        ui.Click(120, 120);
        Assert.Equal("high", UiSystem.Raycast(new Vector2(120, 120))!.name);
        ui.Click(300, 300);   // both low boxes: the later sibling is on top
        ui.Click(50, 50);
        // Clicking also moves the pointer, so enter and exit entries are filtered out to leave the
        // press sequence alone.
        Assert.Equal(new[] { "high:down", "high:up", "high:click", "lowLater:down", "lowLater:up", "lowLater:click", "low:down", "low:up", "low:click" },
            log.Where(l => !l.EndsWith("enter", StringComparison.Ordinal) && !l.EndsWith("exit", StringComparison.Ordinal)));

        // The new order must count for the very next raycast, with no frame in between: at -1 the
        // canvas falls behind the low one at 0.
        high.sortingOrder = -1;
        Assert.Equal("low", UiSystem.Raycast(new Vector2(120, 120))!.name);
    }

    [Fact]
    public void Hidden_widgets_group_blocking_and_non_targets_let_the_pointer_through()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        var canvas = UiFactory.Canvas("c");
        // The widgets made after this one cover the tested point and lie above it, so each would
        // take the hit if its own reason for letting the pointer through did not work.
        Box(canvas.transform, "under", 0, 0, 300, 300, log);
        var inactive = Box(canvas.transform, "inactive", 0, 0, 300, 300, log);
        inactive.gameObject.SetActive(false);
        var glass = Box(canvas.transform, "glass", 0, 0, 300, 300, log);
        glass.raycastTarget = false;
        var ghost = Box(canvas.transform, "ghost", 0, 0, 300, 300, log);
        ghost.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var label = UiFactory.Text(canvas.transform, "label", "over everything");
        label.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300));

        // Raycast takes a point and needs no pointer there, whereas IsPointerOverWidget depends on
        // the moves that follow.
        Assert.Equal("under", UiSystem.Raycast(new Vector2(10, 10))!.name);
        Assert.Null(UiSystem.Raycast(new Vector2(500, 500)));
        ui.Move(10, 10);
        Assert.True(UiSystem.IsPointerOverWidget());
        ui.Move(500, 500);
        Assert.False(UiSystem.IsPointerOverWidget());
    }

    [Fact]
    public void Enter_and_exit_come_in_pairs_and_moving_onto_a_child_is_no_exit()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        var canvas = UiFactory.Canvas("c");
        var a = Box(canvas.transform, "a", 0, 0, 200, 200, log);
        // The child has no Probe of its own. It covers x and y from 50 to 100, so the next move
        // lands on it, but a must still count as hovered because it is the child's parent.
        var child = UiFactory.Image(a.transform, "child");
        child.rectTransform.Place(Vector2.Zero, new Vector2(50, 50), new Vector2(50, 50));
        Box(canvas.transform, "b", 300, 0, 200, 200, log);

        ui.Move(10, 10);
        ui.Move(60, 60);   // onto the child of a
        ui.Move(20, 20);
        // With no empty space crossed, both events come from one move, and the exit must come
        // before the enter.
        ui.Move(350, 50);  // straight onto b
        ui.Move(350, 60);  // still b
        ui.Move(800, 600); // nothing
        Assert.Equal(new[] { "a:enter", "a:exit", "b:enter", "b:exit" }, log);
    }

    [Fact]
    public void Click_needs_down_and_up_on_the_same_widget_and_up_goes_to_the_pressed_one()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        var canvas = UiFactory.Canvas("c");
        Box(canvas.transform, "a", 0, 0, 200, 200, log);
        Box(canvas.transform, "b", 300, 0, 200, 200, log);

        ui.Down(50, 50);
        // Hovering keeps following the pointer during a press, so a is left and b entered. The
        // release still goes to a, which was pressed, and neither gets a click.
        ui.Move(350, 50);  // dragged across while held
        ui.Up(350, 50);
        ui.Down(350, 50);
        ui.Up(800, 600);   // released off every widget
        // In the second press the pointer leaves b before the button is released, so b:exit comes
        // ahead of b:up.
        Assert.Equal(new[] { "a:enter", "a:down", "a:exit", "b:enter", "a:up", "b:down", "b:exit", "b:up" }, log);
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_tints_by_state()
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c");
        int clicks = 0;
        var button = UiFactory.Button(canvas.transform, "play", "PLAY", () => clicks++);
        var centre = button.GetComponent<RectTransform>()!.screenRect.center;
        // On the label: the label ignores the pointer, so the button gets it.
        ui.Click(centre.X, centre.Y);
        Assert.Equal(1, clicks);
        // The pointer still rests on the button after the release, so the state returns to
        // highlighted and not to normal.
        Assert.Equal(SelectionState.Highlighted, button.currentState);

        ui.Down(centre.X, centre.Y);
        Assert.Equal(SelectionState.Pressed, button.currentState);
        Assert.Equal(UiTheme.buttonColors.pressed, button.targetGraphic!.stateTint);
        ui.Up(centre.X, centre.Y);
        Assert.Equal(2, clicks);

        button.interactable = false;
        ui.Click(centre.X, centre.Y);
        // A press from code has to respect the flag just as the pointer does.
        button.Press();
        Assert.Equal(2, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentState);
        // Plainly disabled: a flat grey fill and a dimmed label instead of a darker accent.
        var fill = Drawn(ui, UiDrawKind.FillRect);
        Assert.Equal(UiTheme.disabledFill, fill);
        Assert.True(Drawn(ui, UiDrawKind.Text).a < 0.8f);
        button.interactable = true;
        // Moving away first removes the highlight, so the fill can be compared with the untinted
        // accent.
        ui.Move(0, 0);
        Assert.Equal(UiTheme.accent, Drawn(ui, UiDrawKind.FillRect));
        Assert.Equal(UiTheme.text, Drawn(ui, UiDrawKind.Text));
        button.interactable = false;

        button.interactable = true;
        // The button's own flag is on again, so only the group on its parent canvas can stop this
        // click.
        canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        ui.Click(centre.X, centre.Y);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Renders afresh and takes the first call of the kind. That is the button's own fill or label
    /// as long as nothing else of that kind is drawn before it, and it throws when there is none.
    /// </summary>
    static Color Drawn(UiHarness ui, UiDrawKind kind) => ui.Render().calls.First(c => c.kind == kind).color;

    [Fact]
    public void A_button_hidden_by_its_own_click_gets_no_further_events()
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c");
        var log = new List<string>();
        var dialog = UiFactory.Panel(canvas.transform, "dialog");
        var close = UiFactory.Button(dialog.transform, "close", "X", () => { log.Add("close"); dialog.gameObject.SetActive(false); });
        Box(canvas.transform, "under", 0, 0, 1280, 720, log);
        dialog.transform.SetAsLastSibling();   // the dialog lies over the box
        var p = close.GetComponent<RectTransform>()!.screenRect.center;
        // The pointer gets onto the button before the log is cleared, so what is compared starts
        // with the click.
        ui.Move(p.X, p.Y);
        log.Clear();
        ui.Click(p.X, p.Y);
        ui.Move(p.X + 1, p.Y);
        // The click handler hides the dialog during the release. The box that is uncovered gets an
        // enter, but no up or click from a press that did not begin on it.
        Assert.Equal(new[] { "close", "under:enter" }, log);
    }

    [Fact]
    public void Real_touches_press_click_and_leave_each_finger_on_its_own()
    {
        using var ui = new UiHarness();
        InputState.touchSupported = true;
        var log = new List<string>();
        var canvas = UiFactory.Canvas("c");
        Box(canvas.transform, "a", 0, 0, 200, 200, log);
        Box(canvas.transform, "b", 300, 0, 200, 200, log);

        // Replaces the whole set of touches, lets the UI handle it, then ends the frame. A finger
        // left out of the list is gone, and a call with no arguments means that none is down.
        void Touches(params Touch[] t)
        {
            InputState.SetTouches(t);
            UiSystem.ProcessInput();
            ui.game.Step();
        }
        // The ids 3 and 4 show that fingers are told apart by id and not by their place in the
        // list.
        Touches(new Touch(3, new Vector2(50, 50), Vector2.Zero, TouchPhase.Began), new Touch(4, new Vector2(350, 50), Vector2.Zero, TouchPhase.Began));
        Touches(new Touch(3, new Vector2(50, 50), Vector2.Zero, TouchPhase.Stationary), new Touch(4, new Vector2(350, 50), Vector2.Zero, TouchPhase.Ended));
        // Finger 3 shifts by 2 px as it lifts and must still click.
        Touches(new Touch(3, new Vector2(52, 50), new Vector2(2, 0), TouchPhase.Ended));
        Assert.True(UiSystem.IsPointerOverWidget(3));    // the frame of the release still knows
        Touches();
        Assert.False(UiSystem.IsPointerOverWidget(3));
        // Finger 4 finishes on b while finger 3 still holds a. An exit follows each release
        // because a lifted finger hovers over nothing, unlike a mouse, which stays where it is.
        Assert.Equal(new[] { "a:enter", "a:down", "b:enter", "b:down", "b:up", "b:click", "b:exit", "a:up", "a:click", "a:exit" }, log);
    }

    [Fact]
    public void Shortcut_keys_press_release_and_click_a_widget_like_a_finger()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        var canvas = UiFactory.Canvas("c");
        var pedal = Box(canvas.transform, "gas", 200, 200, 100, 100, log);
        pedal.gameObject.AddComponent<KeyShortcut>(k => { k.keys = new[] { KeyCode.W, KeyCode.UpArrow }; k.buttons = new[] { GamepadButton.A }; });
        // Runs a frame after each change, so a press and its release are seen in separate frames.
        void Key(KeyCode key, bool down) { InputState.SetKey(key, down); ui.Frame(); }

        Key(KeyCode.W, true);
        ui.Frame();
        Key(KeyCode.UpArrow, true);   // a second key of the same pedal changes nothing
        // UpArrow still holds the pedal, so releasing W gives no event; up and click come with the
        // last key.
        Key(KeyCode.W, false);
        Key(KeyCode.UpArrow, false);
        Assert.Equal(new[] { "gas:down", "gas:up", "gas:click" }, log);

        log.Clear();
        pedal.gameObject.SetActive(false);
        Key(KeyCode.W, true);
        Key(KeyCode.W, false);
        // This button stays held from here until after the pedal is shown again.
        InputState.SetGamepadButton(GamepadButton.A, true);
        ui.Frame();
        Assert.Empty(log);
        pedal.gameObject.SetActive(true);   // the pad button was already held: no press
        ui.Frame();
        // The pedal was not pressed by this hold, so letting go must give neither up nor click.
        // Only the fresh press below counts.
        InputState.SetGamepadButton(GamepadButton.A, false);
        ui.Frame();
        Assert.Empty(log);
        InputState.SetGamepadButton(GamepadButton.A, true);
        ui.Frame();
        Assert.Equal(new[] { "gas:down" }, log);
    }
}

/*
 * Checks focus movement over UI controls by calling FocusGroup's Move, Confirm and Back directly;
 * positive dx is right and positive dy is up. Grid builds a layout with unusable buttons and
 * records presses by name, and UiHarness supplies frames and pointer clicks. The focused control
 * can be read straight after a move, but the tests run a frame before they read outlines. With
 * several groups, FocusGroup.Topmost gives the one that should receive input.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;

namespace Hoverline.Engine.Tests;

public class FocusGroupTests
{
    /// <summary>
    /// Two rows of three buttons, 200 apart; b is hidden, e cannot be used and an image covers f.
    ///   a b c
    ///   d e f
    /// </summary>
    sealed class Grid
    {
        public readonly Dictionary<string, Button> buttons = new();
        public readonly FocusGroup group;
        public readonly List<string> pressed = new();

        public Grid(Transform parent)
        {
            string[] names = ["a", "b", "c", "d", "e", "f"];
            for (int i = 0; i < names.Length; i++)
            {
                // A copy for each pass, so that every button's handler records its own name. A
                // handler that captured i would read it after the loop, when it is 6 and past the
                // end of names.
                string n = names[i];
                var b = UiFactory.Button(parent, n, n, () => pressed.Add(n), new Vector2(120, 60));
                // Integer division gives the row and the remainder the column, with y growing
                // upwards: e is i = 4, so column 1 and row 1, at (300, 300).
                b.rectTransform.Place(Vector2.Zero, new Vector2(100 + i % 3 * 200, 500 - i / 3 * 200), new Vector2(120, 60));
                buttons[n] = b;
            }
            buttons["b"].gameObject.SetActive(false);
            buttons["e"].interactable = false;
            // Created after the buttons, so as a later sibling it lies over them. It spans 480 to
            // 640 by 280 to 380, which is f's area with a margin of 20.
            var cover = UiFactory.Image(parent, "Cover", new Vector2(160, 100));
            cover.rectTransform.Place(Vector2.Zero, new Vector2(480, 280), new Vector2(160, 100));
            group = parent.gameObject.AddComponent<FocusGroup>();
            // The order of adding is the reading order used when nothing lies in the wanted
            // direction. Unusable buttons are added too, so the group itself has to pass over
            // them.
            foreach (var n in names) group.Add(buttons[n]);
        }

        public string? focused => group.focused?.name;
    }

    [Theory]
    [InlineData("a", 1, 0, "c")]     // the hidden b is passed over
    [InlineData("a", 0, -1, "d")]
    [InlineData("d", 1, 0, "c")]     // e is not usable and f is covered: the nearest that way is up a row
    [InlineData("c", 0, -1, "d")]
    [InlineData("d", 0, -1, "a")]    // nothing below: the next usable one in reading order, wrapping round
    [InlineData("c", -1, 0, "a")]
    [InlineData("d", 0, 1, "a")]
    [InlineData("a", -1, 0, "a")]    // nothing to the left: it stays
    [InlineData("a", 0, 1, "d")]     // nothing above: back along the reading order, wrapping round
    public void Moves_go_to_the_nearest_usable_control_that_way_or_along_the_reading_order(string from, int dx, int dy, string to)
    {
        using var ui = new UiHarness();
        var grid = new Grid(UiFactory.Canvas("c").transform);
        ui.Frame();
        grid.group.Focus(grid.buttons[from].gameObject);
        // True even where the focus stays put, as from a to the left. Down from d shows the wrap:
        // e is not interactable, f is covered, and the search comes round to a.
        Assert.True(grid.group.Move(dx, dy));
        Assert.Equal(to, grid.focused);
    }

    [Fact]
    public void The_group_opens_on_its_first_usable_control_marks_it_and_gives_a_control_its_own_outline_back()
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c").transform;
        var toggle = UiFactory.Toggle(canvas, "Toggle", "Sound");
        toggle.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 50));
        var button = UiFactory.Button(canvas, "Button", "Go", size: new Vector2(120, 60));
        button.rectTransform.Place(Vector2.Zero, new Vector2(100, 300), new Vector2(120, 60));
        var image = button.GetComponent<Image>()!;
        // An outline unlike the focus mark, set before the group takes the focus, so that its
        // return can be recognised later.
        image.outlineColor = Rendering.Color.FromHex("#FF0000");
        image.outlineWidth = 1;
        // The button is added first and therefore opens focused, although the toggle was created
        // earlier. It stands at y = 300 and the toggle at 100, so a move down reaches the toggle.
        var group = canvas.gameObject.AddComponent<FocusGroup>().Add(button, toggle);
        ui.Frame();
        Assert.Same(button.gameObject, group.focused);
        Assert.Equal(FocusGroup.markColor, image.outlineColor);
        Assert.Equal(FocusGroup.markWidth, image.outlineWidth);

        group.Move(0, -1);
        ui.Frame();
        Assert.Same(toggle.gameObject, group.focused);
        var mark = toggle.GetComponent<Image>()!;
        Assert.Equal(FocusGroup.markColor, mark.outlineColor);
        Assert.Equal(FocusGroup.markWidth, mark.outlineWidth);
        Assert.Equal(Rendering.Color.FromHex("#FF0000"), image.outlineColor);
        Assert.Equal(1, image.outlineWidth);
        // The outline is drawn round the whole row, label and box.
        Assert.Contains(ui.Render().calls, c => c.kind == Backends.Headless.UiDrawKind.StrokeRect && c.rect == toggle.rectTransform.screenRect && c.color == FocusGroup.markColor);

        group.Confirm();
        Assert.True(toggle.isOn);
        group.Confirm();
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_as_steps_and_up_and_down_as_moves()
    {
        using var ui = new UiHarness();
        var canvas = UiFactory.Canvas("c").transform;
        var volume = UiFactory.Slider(canvas, "Volume", 0, 1, 0.5f);
        volume.rectTransform.Place(Vector2.Zero, new Vector2(100, 400), new Vector2(300, 50));
        var level = UiFactory.Slider(canvas, "Level", 1, 21, 4, wholeNumbers: true);
        level.rectTransform.Place(Vector2.Zero, new Vector2(100, 300), new Vector2(300, 50));
        var heard = new List<float>();
        volume.onValueChanged.AddListener(heard.Add);
        var group = canvas.gameObject.AddComponent<FocusGroup>().Add(volume, level);
        ui.Frame();

        // Two steps up and one down leave a net step of 0.1 above 0.5, and each of the three is
        // heard as a change.
        group.Move(1, 0);
        group.Move(1, 0);
        group.Move(-1, 0);
        Assert.Equal(0.6f, volume.value, 4);
        Assert.Equal(3, heard.Count);
        // Six more steps would pass the maximum, so the value must stop at 1.
        for (int i = 0; i < 6; i++) group.Move(1, 0);
        Assert.Equal(1f, volume.value);
        group.Move(0, -1);
        Assert.Same(level.gameObject, group.focused);
        // A whole-number slider steps by 1, from 4 to 3, where a tenth of its range of 20 would be
        // 2.
        group.Move(-1, 0);
        Assert.Equal(3f, level.value);
        Assert.Equal(1f, volume.value);
    }

    [Fact]
    public void The_topmost_group_takes_the_input_and_the_one_under_it_keeps_its_place()
    {
        using var ui = new UiHarness();
        var low = new Grid(UiFactory.Canvas("low", 0).transform);
        var dialogCanvas = UiFactory.Canvas("dialog", 10);
        var shade = UiFactory.Image(dialogCanvas.transform, "Shade");
        shade.rectTransform.Fill();
        var ok = UiFactory.Button(shade.transform, "OK", "OK", size: new Vector2(200, 60));
        var closed = 0;
        // onBack closes the dialog by deactivating the object that carries the group, which also
        // takes it out of the running for Topmost.
        var dialog = shade.gameObject.AddComponent<FocusGroup>(g => g.onBack = () => { closed++; shade.gameObject.SetActive(false); }).Add(ok);
        shade.gameObject.SetActive(false);
        ui.Frame();
        // Moves off the opening control, so that a group that forgot its place under the dialog
        // would come back on a rather than c.
        low.group.Move(1, 0);
        Assert.Equal("c", low.focused);
        Assert.Same(low.group, FocusGroup.Topmost());

        shade.gameObject.SetActive(true);
        ui.Frame();
        Assert.Same(dialog, FocusGroup.Topmost());
        Assert.Same(ok.gameObject, dialog.focused);
        // Only the group on top wears the mark.
        Assert.Equal(0, low.buttons["c"].GetComponent<Image>()!.outlineWidth);
        FocusGroup.Topmost()!.Confirm();
        // Back reports true when the group used it, and BackTakenThisFrame then holds until the
        // next frame.
        Assert.True(FocusGroup.Topmost()!.Back());
        Assert.True(FocusGroup.BackTakenThisFrame);
        ui.Frame();
        Assert.False(FocusGroup.BackTakenThisFrame);
        Assert.Equal(1, closed);
        Assert.Same(low.group, FocusGroup.Topmost());
        Assert.Equal("c", low.focused);
        Assert.Equal(FocusGroup.markWidth, low.buttons["c"].GetComponent<Image>()!.outlineWidth);
        // This group has no onBack and does not allow an empty focus, so there is nothing for Back
        // to do and it reports false.
        Assert.False(low.group.Back());
        low.group.Confirm();
        // A single entry: the earlier Confirm went to the dialog and did not reach c.
        Assert.Equal(new[] { "c" }, low.pressed);
    }

    [Fact]
    public void A_centred_group_starts_on_nothing_and_hands_side_steps_and_confirm_to_its_centre()
    {
        using var ui = new UiHarness();
        var grid = new Grid(UiFactory.Canvas("c").transform);
        var steps = new List<int>();
        int confirmed = 0;
        grid.group.allowNone = true;
        grid.group.onSideStep = steps.Add;
        grid.group.onConfirmNone = () => confirmed++;
        // The group was already enabled by Grid, before allowNone was set. Turning it off and on
        // makes it open again under the new setting, with nothing focused.
        grid.group.enabled = false;
        grid.group.enabled = true;
        ui.Frame();
        Assert.Null(grid.focused);

        // With nothing focused, side moves arrive at onSideStep as 1 and -1 and Confirm goes to
        // onConfirmNone; no button is pressed.
        grid.group.Move(1, 0);
        grid.group.Move(-1, 0);
        grid.group.Confirm();
        Assert.Equal(new[] { 1, -1 }, steps);
        Assert.Equal(1, confirmed);

        // From nothing, up lands on a and down on d. Up from a returns to nothing here, where a
        // group without allowNone would wrap back to d.
        grid.group.Move(0, 1);
        Assert.Equal("a", grid.focused);
        grid.group.Move(0, 1);
        Assert.Null(grid.focused);
        grid.group.Move(0, -1);
        Assert.Equal("d", grid.focused);
        // With a control focused, Back clears the focus and counts as used, even though no onBack
        // is set.
        Assert.True(grid.group.Back());
        Assert.Null(grid.focused);
        Assert.Empty(grid.pressed);
    }

    [Fact]
    public void A_pointer_press_moves_the_focus_to_the_control_pressed()
    {
        using var ui = new UiHarness();
        var grid = new Grid(UiFactory.Canvas("c").transform);
        ui.Frame();
        Assert.Equal("a", grid.focused);
        // Inside c, which spans 500 to 620 by 500 to 560. The one click both moves the focus and
        // presses the button.
        ui.Click(560, 530);   // c
        Assert.Equal("c", grid.focused);
        Assert.Equal(new[] { "c" }, grid.pressed);
        ui.Click(20, 20);     // off the controls: the focus stays
        Assert.Equal("c", grid.focused);
    }
}

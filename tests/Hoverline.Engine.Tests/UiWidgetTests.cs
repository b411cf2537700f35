/*
 * Checks the value rules of sliders and toggles and how they respond to the pointer. Tests either
 * set values directly or press and drag through UiHarness, then compare the value, what listeners
 * heard and the parts that show the state. A plain set notifies listeners when the value changes,
 * while the WithoutNotify methods update the widget silently.
 */
using System.Numerics;
using Hoverline.Engine.UI;

namespace Hoverline.Engine.Tests;

public class UiWidgetTests
{
    [Theory]
    // min, max, whole, set → value
    [InlineData(1f, 21f, true, 0f, 1f)]
    [InlineData(1f, 21f, true, 30f, 21f)]
    [InlineData(1f, 21f, true, 4.4f, 4f)]
    [InlineData(1f, 21f, true, 4.5f, 4f)]   // halves to even
    [InlineData(1f, 21f, true, 5.5f, 6f)]
    [InlineData(0f, 1f, false, 0.37f, 0.37f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Slider_value_is_clamped_and_rounded_to_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiHarness();
        // The slider starts at min, so the rows expecting min would also pass if the set were
        // ignored; the other rows show that it is not.
        var s = UiFactory.Slider(UiFactory.Canvas("c").transform, "s", min, max, min, whole);
        s.value = set;
        Assert.Equal(expected, s.value, 5);
    }

    [Fact]
    public void Slider_tells_listeners_only_of_changes_and_reclamps_when_the_range_shrinks()
    {
        using var ui = new UiHarness();
        var s = UiFactory.Slider(UiFactory.Canvas("c").transform, "s", 1, 21, 5, true);
        var heard = new List<float>();
        s.onValueChanged.AddListener(heard.Add);
        s.value = 5.2f;      // rounds to the same value
        s.value = 7;
        s.SetValueWithoutNotify(9);
        s.maxValue = 8;      // 9 no longer fits
        // The listener hears 7 and then 8. Setting 5.2 rounds to the current 5 and is no change, 9
        // is set silently, and lowering the maximum to 8 does notify because it moves the value.
        Assert.Equal(new[] { 8f }, heard.Skip(1));
        Assert.Equal(7f, heard[0]);
        Assert.Equal(8f, s.value);
        Assert.Equal(1f, s.normalizedValue);
        Assert.Equal(1f, s.fillRect!.anchorMax.X);
    }

    [Fact]
    public void Slider_follows_a_press_and_a_drag_along_its_slide_area()
    {
        using var ui = new UiHarness();
        var s = UiFactory.Slider(UiFactory.Canvas("c").transform, "s", 0, 10, 0, true, new Vector2(420, 56));
        // Positions are measured along the handle's parent, not the slider's outer rect, so the
        // fractions below are taken from this area.
        var area = s.handleRect!.transform.parent!.gameObject.GetComponent<RectTransform>()!.screenRect;
        var heard = new List<float>();
        s.onValueChanged.AddListener(heard.Add);
        float y = area.center.Y;
        ui.Down(area.x + area.width * 0.3f, y);
        Assert.Equal(3f, s.value);
        // 0.71 of the range 0 to 10 is 7.1, which rounds to 7.
        ui.Move(area.x + area.width * 0.71f, y);
        Assert.Equal(7f, s.value);
        ui.Move(area.xMax + 200, y);   // past the end stays at the end
        ui.Up(area.xMax + 200, y);
        ui.Move(area.x, y);            // released: no longer dragging
        // The 10 is heard once, since the release at the same end changes nothing.
        Assert.Equal(new[] { 3f, 7f, 10f }, heard);
        Assert.Equal(1f, s.handleRect.anchorMin.X);

        s.interactable = false;
        // The left end would mean 0, so a value still at 10 shows that the click was ignored.
        ui.Click(area.x, y);
        Assert.Equal(10f, s.value);
    }

    [Fact]
    public void Slider_follows_small_movements_that_a_button_would_ignore()
    {
        using var ui = new UiHarness();
        var s = UiFactory.Slider(UiFactory.Canvas("c").transform, "s");
        var area = s.handleRect!.transform.parent!.gameObject.GetComponent<RectTransform>()!.screenRect;
        ui.Down(area.center.X, area.center.Y);
        ui.Move(area.center.X + 3, area.center.Y);
        // The drag starts from the middle, 0.5, and 3 px add their share of the area's width at
        // once, without waiting for a drag threshold.
        Assert.Equal(0.5f + 3f / area.width, s.value, 4);
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_check_mark_and_can_be_set_silently()
    {
        using var ui = new UiHarness();
        var t = UiFactory.Toggle(UiFactory.Canvas("c").transform, "lock", "Lock track");
        var heard = new List<bool>();
        t.onValueChanged.AddListener(heard.Add);
        var p = t.GetComponent<RectTransform>()!.screenRect.center;
        ui.Click(p.X, p.Y);
        Assert.True(t.isOn);
        Assert.True(t.graphic!.enabled);
        t.SetIsOnWithoutNotify(false);
        // Silent means that listeners are not told; the check mark must still follow.
        Assert.False(t.graphic.enabled);
        ui.Click(p.X, p.Y);
        // The silent change to false is missing from the list, so both clicks turn the toggle on.
        Assert.Equal(new[] { true, true }, heard);
    }
}

/*
 * Tests how Swipe turns pointer movement into swipes, drags and cancelled drags. A headless game
 * advances frame by frame; MenuInput drives the mouse, and the last test feeds touches straight
 * into Input. The flags of Swipe are read after a step and describe the current frame, so the
 * order of press, move, release and step matters.
 */
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.ui;

namespace Hoverline.Tests;

public sealed class SwipeTests : IDisposable
{
    readonly HeadlessGame game = GameHost.Headless();
    readonly MenuInput input;
    readonly Swipe swipe;

    public SwipeTests()
    {
        // At 160 dots per inch, three quarters of an inch is 0.75 × 160 = 120 pixels, the
        // threshold that the distances in these tests are chosen around.
        Screen.dpi = 160f;
        input = new MenuInput(game);
        swipe = new SceneObject("swipe").AddComponent<Swipe>(s => s.horizontal = true);
        // Runs one frame with the component present before the first press arrives.
        game.Step(1);
    }

    public void Dispose()
    {
        game.Dispose();
    }

    [Theory]
    [InlineData(-120f, false, false)]  // exactly the threshold is still a drag
    [InlineData(-121f, true, false)]
    [InlineData(121f, false, true)]
    public void Threshold_is_three_quarters_of_an_inch(float dx, bool left, bool right)
    {
        Assert.Equal(120f, swipe.swipeDistancePixels, 3);
        input.Press(600, 300);
        input.MoveTo(600 + dx, 300);
        Assert.Equal(left || right, swipe.SwipeDetected);
        Assert.Equal(left, swipe.SwipeLeft);
        Assert.Equal(right, swipe.SwipeRight);
        // A movement is either a drag or a swipe: once the threshold is passed, dragging ends.
        Assert.Equal(!(left || right), swipe.IsDragging);
    }

    [Fact]
    public void A_gesture_reports_one_swipe_and_nothing_more_until_the_next_press()
    {
        input.Press(600, 300);
        input.MoveTo(400, 300);
        Assert.True(swipe.SwipeLeft);
        int later = 0;
        for (int i = 0; i < 5; i++)
        {
            // Goes on from x 300 to 140, ever farther from the press at 600, so the distance alone
            // would qualify for a swipe in each round.
            input.MoveTo(300 - i * 40, 300);
            if (swipe.SwipeDetected) later++;
        }
        Assert.Equal(0, later);
        // The button is still held here, yet the swipe has closed the gesture; only a release and
        // a new press open the next one.
        Assert.False(swipe.IsPointerDown);
        input.Release();
        input.Press(600, 300);
        input.MoveTo(800, 300);
        Assert.True(swipe.SwipeRight);
    }

    [Fact]
    public void Releasing_a_short_drag_cancels_it_for_exactly_one_frame()
    {
        input.Press(600, 300);
        input.MoveTo(560, 300);
        Assert.True(swipe.IsDragging);
        // 560 - 600 = -40, well short of the 120 needed for a swipe.
        Assert.Equal(-40f, swipe.SwipeDeltaHorizontal);
        input.Release();
        Assert.True(swipe.CancelDrag);
        Assert.True(swipe.IsResetting);
        Assert.False(swipe.IsPointerDown);
        Assert.Equal(0f, swipe.SwipeDeltaHorizontal);
        // One more frame clears the flag, so code that reacts to it has to read it in the frame of
        // the release.
        input.Frame();
        Assert.False(swipe.CancelDrag);

        // A tap that never moved is no drag, so its release cancels nothing.
        input.Press(600, 300);
        input.Release();
        Assert.False(swipe.CancelDrag);
    }

    [Theory]
    [InlineData(true, 130f, 400f, "left")]     // mostly vertical, yet horizontal mode judges x only
    [InlineData(true, 0f, 400f, "drag")]
    [InlineData(false, 0f, 400f, "down")]
    [InlineData(false, 30f, -200f, "up")]
    [InlineData(false, -200f, 30f, "right")]
    public void Horizontal_mode_judges_only_the_horizontal_travel(bool horizontal, float left, float down, string expected)
    {
        // Replaces the value true set in the constructor.
        swipe.horizontal = horizontal;
        input.Press(600, 600);
        // Both distances are subtracted, so positive means left or down and negative right or up:
        // -200 and 30 lead to x 800, y 570, a swipe to the right.
        input.MoveTo(600 - left, 600 - down);
        // Reduces the flags to one word; the first one set wins, with drag looked at after the
        // four directions.
        string seen = swipe.SwipeLeft ? "left" : swipe.SwipeRight ? "right" : swipe.SwipeUp ? "up" : swipe.SwipeDown ? "down" : swipe.IsDragging ? "drag" : "none";
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Real_touches_are_tracked_like_the_mouse()
    {
        Input.touchSupported = true;
        Input.SetTouches(new[] { new Touch(3, new(500, 200), default, TouchPhase.Began) });
        game.Step(1);
        // 150 pixels to the right of the start, beyond the 120 of the threshold.
        Input.SetTouches(new[] { new Touch(3, new(650, 200), new(150, 0), TouchPhase.Moved) });
        game.Step(1);
        Assert.True(swipe.SwipeRight);
        // A frame without touches ends the first gesture, so the same finger id can begin a new
        // one.
        Input.SetTouches(Array.Empty<Touch>());
        game.Step(1);
        Input.SetTouches(new[] { new Touch(3, new(500, 200), default, TouchPhase.Began) });
        game.Step(1);
        Input.SetTouches(new[] { new Touch(3, new(450, 200), default, TouchPhase.Moved) });
        game.Step(1);
        // The finger moved only 50 pixels, so lifting it cancels a drag, just as releasing the
        // mouse does.
        Input.SetTouches(new[] { new Touch(3, new(450, 200), default, TouchPhase.Ended) });
        game.Step(1);
        Assert.True(swipe.CancelDrag);
    }
}

/*
 * Each OnUpdate clears the one-frame flags, takes presses and releases from mouse and touch, then
 * measures the travel since the press. Travel beyond the threshold reports a swipe with one
 * direction; less than that, but over a pixel, counts as a drag. Reset ends the gesture, so a new
 * one needs a new press.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// Swipes and drags of the mouse or the first finger, measured in inches so a gesture feels the
/// same on every screen.
/// </summary>
public sealed class Swipe : Component, ISwipeGesture
{
    public float swipeDistanceInches = 0.75f;
    /// <summary>
    /// Derived from the inches once, in OnCreate: 0.75 inches at 96 dpi make 72 pixels. Changing
    /// the inches later doesn't update it.
    /// </summary>
    public float swipeDistancePixels;
    public bool horizontal;

    bool isPointerDown, isDragging;
    bool swipeDetected, swipeLeft, swipeRight, swipeUp, swipeDown;
    bool cancelDrag, reset;
    Vector2 startTouch, swipeDelta;
    float swipeDeltaHorizontal, swipeDeltaVertical;

    public bool IsPointerDown => isPointerDown;
    public bool IsDragging => isDragging;
    public bool IsResetting => reset;
    public bool CancelDrag => cancelDrag;
    public bool SwipeDetected => swipeDetected;
    public bool SwipeLeft => swipeLeft;
    public bool SwipeRight => swipeRight;
    public bool SwipeUp => swipeUp;
    public bool SwipeDown => swipeDown;
    public Vector2 StartTouch => startTouch;
    public Vector2 SwipeDelta => swipeDelta;
    public float SwipeDeltaHorizontal => swipeDeltaHorizontal;
    public float SwipeDeltaVertical => swipeDeltaVertical;
    public float SwipeDistance => swipeDistanceInches;

    protected override void OnCreate() => swipeDistancePixels = swipeDistanceInches * Screen.dpi;

    protected override void OnUpdate()
    {
        reset = cancelDrag = false;
        swipeLeft = swipeRight = swipeUp = swipeDown = false;
        if (swipeDetected)
        {
            // A gesture reports its swipe in exactly one frame.
            swipeDetected = false;
            Reset();
        }

        if (Input.GetMouseButtonDown(0))
        {
            isPointerDown = true;
            startTouch = Input.mousePosition;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            // Letting go short of a swipe cancels the drag. This must be read before Reset clears
            // isDragging.
            if (isDragging) cancelDrag = true;
            Reset();
        }

        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began)
            {
                isPointerDown = true;
                startTouch = t.position;
            }
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (isDragging) cancelDrag = true;
                Reset();
            }
        }

        if (!isPointerDown) return;

        if (Input.touchCount > 0) SetDelta(Input.GetTouch(0).position);
        else if (Input.GetMouseButton(0)) SetDelta(Input.mousePosition);

        float travel = horizontal ? MathF.Abs(swipeDeltaHorizontal) : swipeDelta.Length();
        if (travel > swipeDistancePixels)
        {
            swipeDetected = true;
            float dx = swipeDeltaHorizontal, dy = swipeDeltaVertical;
            // The longer axis decides: (-80, 30) is a left swipe. Equal lengths count as vertical,
            // unless only horizontal swipes are wanted.
            if (horizontal || MathF.Abs(dx) > MathF.Abs(dy))
            {
                if (dx < 0) swipeLeft = true; else swipeRight = true;
            }
            else if (dy < 0) swipeDown = true;
            else swipeUp = true;
        }
        else if (swipeDelta.Length() > 1f)
        {
            isDragging = true;
        }
    }

    void SetDelta(Vector2 position)
    {
        swipeDelta = position - startTouch;
        swipeDeltaHorizontal = swipeDelta.X;
        swipeDeltaVertical = swipeDelta.Y;
    }

    /// <summary>
    /// Leaves the swipe flags alone. When called from outside, IsResetting stays true until the
    /// next OnUpdate clears it.
    /// </summary>
    public void Reset()
    {
        reset = true;
        isPointerDown = isDragging = false;
        startTouch = swipeDelta = Vector2.Zero;
        swipeDeltaHorizontal = swipeDeltaVertical = 0f;
    }
}

/*
 * Drives UI tests through whole frames without a window. Move, Down and Up set the mouse state
 * first and then run Frame, which polls input, routes the pointer and steps the game. Render draws
 * the current UI into a recording painter for the test to inspect. Dispose the harness to end its
 * game.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using PlayerInput = Hoverline.Engine.Input.Input;

namespace Hoverline.Engine.Tests;

/// <summary>A headless world with a window size and a mouse, stepped the way the frame loop does it.</summary>
sealed class UiHarness : IDisposable
{
    public readonly HeadlessGame game;
    public readonly HeadlessUiPainter painter = new();

    public UiHarness(int width = 1280, int height = 720)
    {
        game = new HeadlessGame();
        // Screen is static, so this size applies to the whole process and not just to this
        // harness.
        Screen.width = width;
        Screen.height = height;
    }

    /// <summary>One frame: input polled, pointer routed, components run.</summary>
    public void Frame()
    {
        PlayerInput.BeginFrame(game.frameTime);
        // Runs before the step, so components see the effects of the pointer in the same frame.
        UiSystem.ProcessInput();
        game.Step();
    }

    public void Move(float x, float y)
    {
        PlayerInput.SetMousePosition(new Vector2(x, y));
        Frame();
    }

    public void Down(float x, float y)
    {
        PlayerInput.SetMousePosition(new Vector2(x, y));
        PlayerInput.SetMouseButton(0, true);
        Frame();
    }

    public void Up(float x, float y)
    {
        PlayerInput.SetMousePosition(new Vector2(x, y));
        PlayerInput.SetMouseButton(0, false);
        Frame();
    }

    public void Click(float x, float y)
    {
        // Press and release take a frame each; set within one frame, the button would never be
        // seen as down.
        Down(x, y);
        Up(x, y);
    }

    public HeadlessUiPainter Render()
    {
        // One painter is reused, so it is cleared first, and a result returned earlier changes
        // with the next call.
        painter.Clear();
        UiSystem.Render(painter);
        return painter;
    }

    public void Dispose()
    {
        game.Dispose();
    }
}

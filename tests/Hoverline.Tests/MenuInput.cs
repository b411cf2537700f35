/*
 * Sets mouse and key state and advances a headless game one frame at a time. Each action changes
 * the state before calling Frame, so that same frame's UI pass and game step can react to it.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Input;

namespace Hoverline.Tests;

/// <summary>Drives the mouse (finger 0) and keys frame by frame for headless menu tests.</summary>
sealed class MenuInput(HeadlessGame game)
{
    public void Press(float x, float y) { Input.SetMousePosition(new Vector2(x, y)); Input.SetMouseButton(0, true); Frame(); }
    public void MoveTo(float x, float y) { Input.SetMousePosition(new Vector2(x, y)); Frame(); }
    public void Release() { Input.SetMouseButton(0, false); Frame(); }
    /// <summary>
    /// A key takes two frames, one down and one up.
    /// </summary>
    public void Key(KeyCode k) { Input.SetKey(k, true); Frame(); Input.SetKey(k, false); Frame(); }

    public void Frame()
    {
        Input.BeginFrame(game.frameTime);
        Hoverline.Engine.UI.UiSystem.ProcessInput();
        game.Step(1);
    }
}

using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>Turns a tap on the planet into opening the upgrade panel and planning the level's route.</summary>
public sealed class ClickDetector : Component, IPlanetTap
{
    public bool on = true;

    bool IPlanetTap.isOn => on;
    public Swipe? swipe;
    public Action? playButtonSound;
    public SceneObject? upgradePanel;
    public SceneObject? playButton;
    public PlanetChanger? planetChanger;
    /// <summary>The level arrows and hint, hidden while the tap is off.</summary>
    public SceneObject? levelNavigation;
    /// <summary>True when a screen point lies over the planet's collider (set by the scene from its camera).</summary>
    public Func<Vector2, bool>? isOverPlanet;

    bool pressedOverPlanet, swipedThisGesture;

    protected override void OnUpdate()
    {
        bool touch = Input.touchSupported && Input.touchCount > 0;
        var pos = touch ? Input.GetTouch(0).position : Input.mousePosition;
        bool down = touch ? Input.GetTouch(0).phase == TouchPhase.Began : Input.GetMouseButtonDown(0);
        bool up = touch ? Input.GetTouch(0).phase is TouchPhase.Ended : Input.GetMouseButtonUp(0);
        if (down)
        {
            pressedOverPlanet = OverPlanet(pos);
            swipedThisGesture = false;
        }
        if (swipe != null && swipe.SwipeDetected) swipedThisGesture = true;
        if (up)
        {
            bool over = pressedOverPlanet && OverPlanet(pos);
            pressedOverPlanet = false;
            // The drag state is read before or after the swipe detector's own step this frame.
            bool dragging = swipe != null && (swipe.IsDragging || swipe.CancelDrag);
            // A swipe often ends over the planet; it is still no tap.
            if (over && !dragging && !swipedThisGesture) Tap();
        }
    }

    bool OverPlanet(Vector2 screen) => isOverPlanet != null && !UiSystem.IsOverWidget(screen) && isOverPlanet(screen);

    /// <summary>A tap on the planet (or Enter): open the upgrades and plan the route.</summary>
    public void Tap()
    {
        if (!on) return;
        playButtonSound?.Invoke();
        upgradePanel?.SetActive(true);
        playButton?.SetActive(true);
        planetChanger?.PrepPath();
        on = false;
        levelNavigation?.SetActive(false);
    }

    /// <summary>Turns the planet tap, and with it the swipe detector, on or off.</summary>
    public void Switch(bool value)
    {
        on = value;
        if (swipe != null) swipe.enabled = value;
        levelNavigation?.SetActive(value);
    }
}

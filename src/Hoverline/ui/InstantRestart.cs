using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.Engine.Input;
using Hoverline.Engine.UI;
using Hoverline.terrain;

namespace Hoverline.ui;

/// <summary>
/// R (or the pad's Back held) restarts the race at once, through the restart the pause overlay or the
/// finish screen offers: whenever the race is ready and no restart or return to the menu is under way.
/// </summary>
public sealed class InstantRestart : Component
{
    public float holdSeconds = 0.6f;
    /// <summary>The pause overlay's restart (it closes the overlay first) and the finish screen's.</summary>
    public Button? pauseRestart, finishRestart;
    public SceneObject? finishScreen;
    public ControlBindings bindings = new();

    readonly ButtonHold backHold;
    bool restarting;

    public InstantRestart() => backHold = new(() => bindings.PadHeld(ControlAction.Restart));

    protected override void OnCreate() => ThreadedDataRequester.OnReady += Ready;

    protected override void OnDestroy() => ThreadedDataRequester.OnReady -= Ready;

    void Ready() => restarting = false;

    /// <summary>The race is running, wrecked or finished, and not between a restart and its ready signal.</summary>
    public bool allowed => ThreadedDataRequester.ready && !restarting;

    protected override void OnUpdate()
    {
        bool asked = bindings.KeyDown(ControlAction.Restart);
        asked |= backHold.Held(holdSeconds);
        if (asked) Restart();
    }

    public void Restart()
    {
        if (!allowed) return;
        var button = finishScreen is { activeSelfFlag: true } ? finishRestart : pauseRestart;
        if (button == null) return;
        restarting = true;
        Log.Info("Instant restart");
        button.onClick.Invoke();
    }
}

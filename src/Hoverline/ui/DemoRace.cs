using Hoverline.bike;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.ui;

/// <summary>
/// Runs a demo race: the player's input is muted while the autopilot drives, and any input goes
/// back to the menu, as does the end of the race once the finish camera has shown it a while.
/// </summary>
public sealed class DemoRace : Component
{
    /// <summary>Seconds of real time the finish (or the wreck) is shown before the menu comes back.</summary>
    public const float finishSeconds = 6f;
    /// <summary>Frames at the start whose input is left over from before the demo (a mouse settling, a key let go).</summary>
    public const int settleFrames = 10;
    /// <summary>Real seconds a race that never starts is waited for.</summary>
    public const float startSeconds = 120f;

    public PauseMenu? pauseMenu;
    public LapTimer? lapTimer;
    public float timeToWin;

    int frames;
    float over, waited;
    string? reason;

    /// <summary>Why the demo ends (null while it runs).</summary>
    public string? endReason => reason;

    /// <summary>True once the way back to the menu has begun.</summary>
    public bool isLeaving { get; private set; }

    protected override void OnEnable()
    {
        // Muted since the menu started the demo: a press while the race loaded already counts.
        if (Input.muted && Input.activityWhileMuted) reason ??= "input";
        Input.muted = true;
    }

    protected override void OnDisable() => Input.muted = false;

    protected override void OnUpdate()
    {
        if (isLeaving) return;
        if (++frames > settleFrames && Input.activity) reason ??= "input";
        if (lapTimer?.outcome != null || BikeCondition.hasDestroyed)
        {
            over += Time.unscaledDeltaTime;
            if (over >= finishSeconds) reason ??= "the race is over";
        }
        else if (LapTimer.elapsedTime > timeToWin * 2 + 60) reason ??= "the race went on too long";
        else if (LapTimer.elapsedTime == 0 && (waited += Time.unscaledDeltaTime) > startSeconds) reason ??= "the race did not start";
        // The way back takes down a loaded race (its ground, its loading screen): a press during the
        // loading is kept until then.
        if (reason == null || !ThreadedDataRequester.ready) return;
        isLeaving = true;
        Log.Info("Demo over (" + reason + "): back to the menu");
        pauseMenu?.LoadMainMenu();
    }
}

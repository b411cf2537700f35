using System.Collections;
using System.Globalization;
using Hoverline.bike;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.track;

namespace Hoverline.game;

/// <summary>
/// The race clock: runs from the rider's start, stops at the finish or when the bike is wrecked, and
/// decides the outcome against the level's time limit. The pause overlay, splits and best times are
/// not built yet; the clock and the finish decision are what the bike and the course rely on.
/// </summary>
public sealed class LapTimer : Component
{
    public static float elapsedTime;
    public static bool paused = true;
    public static bool lockMenu;

    public float startTime;
    public float previousTime;
    public bool isRaceFinished;
    /// <summary>"won" or "lost" once the finish is crossed.</summary>
    public string? outcome;
    public float timeToWin;
    public Rigidbody? rbPlayer;
    public SceneObject? bike;
    Routine? timer;

    /// <summary>Raised once when the finish decides the race.</summary>
    public event Action<LapTimer>? RaceDecided;

    protected override void OnStart()
    {
        elapsedTime = 0;
        paused = true;
        lockMenu = false;
        if (rbPlayer != null) rbPlayer.collisionDetectionMode = CollisionDetectionMode.Continuous;
    }

    protected override void OnEnable()
    {
        Track.OnFinished += OnRaceFinished;
        BikeCondition.OnHoverBikeDestroyed += OnBikeDestroyed;
    }

    protected override void OnDisable()
    {
        Track.OnFinished -= OnRaceFinished;
        BikeCondition.OnHoverBikeDestroyed -= OnBikeDestroyed;
    }

    public void StartLapTimer()
    {
        paused = false;
        AudioListener.volume = (SaveLoadManager.progress ?? SaveLoadManager.LoadProgress()).soundVolume;
        startTime = (float)Time.time;
        StopRoutine(timer);
        timer = StartRoutine(Run());
    }

    public void StopLapTimer()
    {
        if (timer != null)
        {
            StopRoutine(timer);
            timer = null;
            previousTime = elapsedTime;
        }
        paused = true;
    }

    public void ResetLapTimer()
    {
        isRaceFinished = false;
        outcome = null;
        elapsedTime = 0;
        previousTime = 0;
    }

    IEnumerator Run()
    {
        while (true)
        {
            if (!paused) elapsedTime = (float)Time.time - startTime + previousTime;
            yield return null;
        }
    }

    void OnBikeDestroyed() => lockMenu = true;

    /// <summary>The finish is crossed: a time strictly inside the limit wins.</summary>
    public void OnRaceFinished()
    {
        if (isRaceFinished) return;
        isRaceFinished = true;
        StopLapTimer();
        if (bike != null) bike.SetActive(false);
        lockMenu = true;
        outcome = elapsedTime < timeToWin ? "won" : "lost";
        Log.Info(FormattableString.Invariant($"Race finished in {FormatTime(elapsedTime)}: {outcome}"));
        RaceDecided?.Invoke(this);
    }

    /// <summary>Minutes, two-digit seconds and three-digit milliseconds: 83.5 s is "1:23:500".</summary>
    public static string FormatTime(float t)
    {
        int s = (int)MathF.Floor(t);
        int ms = (int)MathF.Floor((t - s) * 1000);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture)
            + ":" + ms.ToString("000", CultureInfo.InvariantCulture);
    }
}

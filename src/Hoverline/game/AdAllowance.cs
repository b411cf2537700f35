using System.Globalization;
using Hoverline.Engine.Services;

namespace Hoverline.game;

/// <summary>
/// How often a rewarded ad may be watched, as ad networks cap them: once every
/// <see cref="spacingSeconds"/> of play and <see cref="perDay"/> times a calendar day. What it counts
/// is kept in the preferences, so quitting and starting again resets nothing. The clock is handed in
/// (a test steps its own); play time is what <see cref="Play"/> is told.
/// </summary>
public sealed class AdAllowance
{
    public const string dayKey = "adsDay", countKey = "adsToday", playKey = "adPlaySeconds";
    public const float spacingSeconds = 600;
    public const int perDay = 5;
    /// <summary>Play seconds between writes of the running count, so a crash loses little.</summary>
    const float keepEverySeconds = 5;

    readonly Func<DateTime> now;
    int day, count;
    float playSinceAd;
    float unsaved;

    /// <param name="now">The local date and time (the day ends at local midnight).</param>
    public AdAllowance(Func<DateTime> now)
    {
        this.now = now;
        day = Preferences.GetInt(dayKey, 0);
        count = Math.Clamp(Preferences.GetInt(countKey, 0), 0, perDay);
        // A fresh start has waited long enough for its first ad.
        float kept = Preferences.GetFloat(playKey, spacingSeconds);
        playSinceAd = float.IsFinite(kept) ? Math.Clamp(kept, 0, spacingSeconds) : spacingSeconds;
    }

    static int DayOf(DateTime t) => t.Year * 10000 + t.Month * 100 + t.Day;

    int watchedToday => DayOf(now()) == day ? count : 0;

    public bool available => watchedToday < perDay && playSinceAd >= spacingSeconds;

    /// <summary>Seconds of play until the spacing allows the next ad (0 when it does).</summary>
    public float secondsToNext => MathF.Max(0, spacingSeconds - playSinceAd);

    /// <summary>Counts play time (real seconds while the game runs).</summary>
    public void Play(float seconds)
    {
        if (!(seconds > 0) || playSinceAd >= spacingSeconds) return;
        playSinceAd = MathF.Min(spacingSeconds, playSinceAd + seconds);
        unsaved += seconds;
        if (unsaved >= keepEverySeconds || playSinceAd >= spacingSeconds) Keep();
    }

    /// <summary>An ad was watched to its reward.</summary>
    public void Watched()
    {
        int today = DayOf(now());
        count = (today == day ? count : 0) + 1;
        day = today;
        playSinceAd = 0;
        Preferences.SetInt(dayKey, day);
        Preferences.SetInt(countKey, count);
        Keep();
    }

    void Keep()
    {
        unsaved = 0;
        Preferences.SetFloat(playKey, playSinceAd);
    }

    /// <summary>When the next ad can be watched, for a button: null while one can.</summary>
    public string? WaitText()
    {
        if (watchedToday >= perDay) return "Next ad tomorrow";
        if (playSinceAd >= spacingSeconds) return null;
        int s = (int)MathF.Ceiling(secondsToNext);
        return string.Format(CultureInfo.InvariantCulture, "Next ad in {0}:{1:00}", s / 60, s % 60);
    }
}

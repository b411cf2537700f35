namespace Hoverline.game;

/// <summary>
/// The replay viewer's clock over the race's time: it plays and pauses, runs at a quarter of the
/// speed up to four times it, and jumps to the start or to any quarter of the route passed. It
/// advances by the real seconds it is given (the viewer's own, untouched by the game's pause).
/// </summary>
public sealed class ReplayClock(float duration, float[] splits)
{
    public static readonly float[] speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    const int normal = 2;

    public readonly float duration = Math.Max(0, duration);
    readonly float[] splits = splits.Length == 4 ? (float[])splits.Clone() : throw new ArgumentException("four splits", nameof(splits));
    int speedIndex = normal;

    /// <summary>Race seconds shown now.</summary>
    public float time { get; private set; }
    public bool playing { get; private set; } = true;
    public float speed => speeds[speedIndex];
    public bool atEnd => time >= duration;

    public void Step(float realSeconds)
    {
        if (!playing || !(realSeconds > 0)) return;
        time = Math.Min(duration, time + realSeconds * speed);
        if (atEnd) playing = false;
    }

    /// <summary>Play or pause; played at the end, it starts over.</summary>
    public void TogglePlay()
    {
        if (!playing && atEnd) time = 0;
        playing = !playing;
    }

    public void Faster() => speedIndex = Math.Min(speeds.Length - 1, speedIndex + 1);

    public void Slower() => speedIndex = Math.Max(0, speedIndex - 1);

    /// <summary>
    /// The start (0) or the moment the race passed quarter <paramref name="quarter"/> (1 to 4, the
    /// fourth the finish); false, and nothing moves, for a quarter the race never reached.
    /// </summary>
    public bool JumpTo(int quarter)
    {
        if (quarter == 0)
        {
            time = 0;
            return true;
        }
        if (quarter is < 1 or > 4 || !(splits[quarter - 1] > 0)) return false;
        time = Math.Min(duration, splits[quarter - 1]);
        return true;
    }

    /// <summary>The last quarter passed at the time shown, 0 before the first.</summary>
    public int quarter
    {
        get
        {
            int q = 0;
            for (int i = 0; i < 4; i++) if (splits[i] > 0 && time >= splits[i]) q = i + 1;
            return q;
        }
    }
}

namespace Hoverline.bike;

/// <summary>
/// How well the autopilot rides: how late it reacts to what it sees, how far ahead it plans its
/// line, and whether it steers with a stick or with the steering keys. Expert is the autopilot at its
/// best (no delay, a stick); a novice and a club rider use the keys, as a desktop player does.
/// </summary>
public sealed record AutopilotSkill
{
    public required string name { get; init; }
    /// <summary>Seconds between seeing a situation and the hands acting on it.</summary>
    public float reaction { get; init; }
    /// <summary>Up to this many seconds more or less, drawn for every decision.</summary>
    public float reactionJitter { get; init; }
    /// <summary>Seconds of travel ahead it plans its line over.</summary>
    public float horizon { get; init; } = 1.6f;
    /// <summary>Steers with the steering keys (the tilt ramps as a held key ramps it) instead of a stick.</summary>
    public bool keys { get; init; }
    /// <summary>With the keys: the shortest press or pause, seconds, a steering key is held for.</summary>
    public float tapSeconds { get; init; }
    /// <summary>With the keys: a press or pause lasts up to this share longer or shorter, drawn each time.</summary>
    public float tapJitter { get; init; }
    /// <summary>Share of the full-lock turn it takes a bend's speed for: a late rider leaves room for his late corrections.</summary>
    public float bendShare { get; init; } = 0.85f;

    public static readonly AutopilotSkill Expert = new() { name = "expert" };
    public static readonly AutopilotSkill Club = new() { name = "club", reaction = 0.18f, reactionJitter = 0.06f, horizon = 1.2f, keys = true, tapSeconds = 0.04f, tapJitter = 0.25f, bendShare = 0.6f };
    public static readonly AutopilotSkill Novice = new() { name = "novice", reaction = 0.35f, reactionJitter = 0.12f, horizon = 0.8f, keys = true, tapSeconds = 0.15f, tapJitter = 0.5f, bendShare = 0.45f };

    public static readonly IReadOnlyList<AutopilotSkill> All = [Novice, Club, Expert];

    /// <summary>The skill of that name ("novice", "club", "expert"), or null.</summary>
    public static AutopilotSkill? Named(string name) => All.FirstOrDefault(s => s.name == name);

    /// <summary>Rides exactly as the autopilot did before skills: no delay, a stick.</summary>
    public bool isPerfect => reaction <= 0 && reactionJitter <= 0 && !keys;
}

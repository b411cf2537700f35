using System.Globalization;
using Hoverline.Engine.Core;

namespace Hoverline.bike;

/// <summary>
/// What cost the bike its hit points, carried along with the damage so the wreck screen can say in one
/// line what ended the race.
/// </summary>
/// <param name="solid">The kind of solid hit ("tree", "house", …), for a collision.</param>
/// <param name="speed">The bike's speed at the hit in m/s, for a collision.</param>
/// <param name="seconds">The allowance that ran out, for leaving the course or not finding it again.</param>
public readonly record struct DamageCause(DamageKind kind, string solid = "", float speed = 0, float seconds = 0)
{
    public static readonly DamageCause unknown = new(DamageKind.Unknown);
    public static readonly DamageCause drone = new(DamageKind.Drone);
    public static readonly DamageCause turret = new(DamageKind.Turret);
    public static readonly DamageCause rollOver = new(DamageKind.RollOver);
    public static readonly DamageCause scripted = new(DamageKind.Scripted);

    public static DamageCause Collision(SceneObject other, float speed) => new(DamageKind.Collision, SolidKind(other), speed);

    public static DamageCause OffCourse(float seconds) => new(DamageKind.OffCourse, seconds: seconds);

    public static DamageCause NotBackOnTrack(float seconds) => new(DamageKind.NotBackOnTrack, seconds: seconds);

    /// <summary>The line under the wreck screen's title.</summary>
    public string WreckLine => kind switch
    {
        DamageKind.Collision => "Hit " + Article(solid) + " " + solid + " at " + Whole(speed * 3.6f) + " km/h",
        DamageKind.Drone => "Shot down by a drone",
        DamageKind.Turret => "Burned by a turret",
        DamageKind.OffCourse => "Off the course for " + Whole(seconds) + " s",
        DamageKind.RollOver => "Rolled over three times in a row",
        DamageKind.NotBackOnTrack => "Not back on the course " + Whole(seconds) + " s after the repair",
        DamageKind.Scripted => "Wrecked by the session run",
        _ => "Out of hit points",
    };

    /// <summary>
    /// The everyday name of a solid the course places, from its tag or its name or a parent's
    /// (house models sit under their pooled holder); "obstacle" for anything else.
    /// </summary>
    public static string SolidKind(SceneObject other)
    {
        for (var o = other; o != null; o = o.transform.parent?.gameObject)
        {
            if (o.tag == "Tree") return "tree";
            if (o.tag == "Rock") return "rock";
            foreach (var kind in named)
                if (o.name.StartsWith(kind.prefix, StringComparison.OrdinalIgnoreCase)) return kind.name;
        }
        return "obstacle";
    }

    static readonly (string prefix, string name)[] named =
    {
        ("Tree", "tree"), ("Rock", "rock"), ("House", "house"), ("Crate", "crate"), ("Pillar", "pillar"), ("Turret", "turret"),
    };

    static string Article(string noun) => noun.Length > 0 && "aeiou".Contains(char.ToLowerInvariant(noun[0])) ? "an" : "a";

    static string Whole(float v) => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture);
}

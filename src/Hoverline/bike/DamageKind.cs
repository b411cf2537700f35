namespace Hoverline.bike;

/// <summary>Where a loss of hit points came from.</summary>
public enum DamageKind
{
    /// <summary>No cause given.</summary>
    Unknown,
    /// <summary>A solid the bike ran into.</summary>
    Collision,
    Drone,
    Turret,
    /// <summary>Too long without a course marker in reach.</summary>
    OffCourse,
    /// <summary>Rolled over too often in quick succession.</summary>
    RollOver,
    /// <summary>Not back on the course in time after a repair.</summary>
    NotBackOnTrack,
    /// <summary>Wrecked on purpose by a scripted session run.</summary>
    Scripted,
}

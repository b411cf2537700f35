namespace Hoverline.bike;

/// <summary>What the bike needs of the watch that keeps it on the course, which is laid above the bike.</summary>
public interface ICourseWatch
{
    /// <summary>Some course marker is within reach.</summary>
    bool isOnCourse { get; }

    /// <summary>Counts the markers afresh, as after a repair puts the bike back.</summary>
    void ExpandAgain();
}

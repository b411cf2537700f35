namespace Hoverline.bike;

/// <summary>An enemy that hunts the bike and blows up by it (a drone): the autopilot lines it up and keeps out of its blast.</summary>
public interface IChaser
{
    /// <summary>It is after the bike now.</summary>
    bool isChasing { get; }

    /// <summary>Metres around it its blast reaches.</summary>
    float blastRadius { get; }
}

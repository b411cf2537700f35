namespace Hoverline.track;

/// <summary>What one course build laid out, by spaced-point index: the course report reads it and tests compare it.</summary>
public sealed class CoursePlacement
{
    public int spacedPoints;
    public int markers;
    public int sidelines;
    /// <summary>Index of the finish banner, or −1 when the course is too short for one.</summary>
    public int finishIndex = -1;
    public readonly List<int> villages = new();
    public int houses;
    public readonly List<int> rocks = new();
    public int rocksSkipped;
    public readonly List<(int i, string kind)> enemies = new();
    public readonly List<int> diamonds = new();
    /// <summary>Points whose pickup draw succeeded, and points whose obstacle draw did, in the last pass.</summary>
    public readonly List<int> pickupDraws = new();
    public readonly List<int> obstacleDraws = new();
    public int trees;
    public int grass;
    /// <summary>Milliseconds the whole build took (course objects and first placement).</summary>
    public double ms;

    /// <summary>Forgets what was placed by the last pass over the points (a restart places anew).</summary>
    public void ClearEnemiesAndDiamonds()
    {
        enemies.Clear();
        diamonds.Clear();
        pickupDraws.Clear();
        obstacleDraws.Clear();
    }
}

using System.Numerics;

namespace Hoverline.data;

/// <summary>
/// A planned level as the race takes it over: the level build with its mission as the measured
/// route left it, the route, the grid's heights under it and the goal. Made once when the route is
/// ready and handed to every part of the race; nothing in it changes afterwards.
/// </summary>
public sealed class LevelPlan
{
    public readonly LevelBuild build;
    public readonly PathClass path;
    public readonly GridHeights heights;
    /// <summary>The race goal on the ground plane.</summary>
    public readonly Vector2 goal;

    public LevelPlan(LevelBuild build, PathClass path, GridHeights heights)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(heights);
        this.build = build;
        this.path = path;
        this.heights = heights;
        goal = GoalOf(build);
    }

    public MissionData mission => build.missionData;
    public TerrainData terrain => build.terrainData;
    public NoiseData? noise => build.noiseData;
    public TextureData? texture => build.textureData;

    /// <summary>The race goal of a level build with its mission's current distance.</summary>
    public static Vector2 GoalOf(LevelBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return RaceGoal.Snapped(build.missionData.angleSeed, build.missionData.raceDst, build.terrainData.metersVertSpacing);
    }
}

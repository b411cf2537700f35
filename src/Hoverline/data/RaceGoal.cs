using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.data;

/// <summary>
/// Where a level's race heads: a compass angle drawn from the mission's seed, at a distance. The
/// route grid sizes itself on the planned distance; the race aims at the measured one, cut to the
/// vertex spacing.
/// </summary>
public static class RaceGoal
{
    /// <summary>The direction in whole degrees 0..359 drawn from a mission's seed.</summary>
    public static int Angle(int angleSeed) => new Random(angleSeed).Next(0, 360);

    /// <summary>The point at <paramref name="distance"/> from the origin in the direction of <paramref name="angleDegrees"/>.</summary>
    public static Vector2 Toward(int angleDegrees, float distance)
    {
        float a = angleDegrees * Mathf.Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance;
    }

    /// <summary>The race's goal on the ground plane, cut towards zero to the vertex spacing.</summary>
    public static Vector2 Snapped(int angleSeed, int raceDst, int metersVertSpacing)
    {
        var goal = Toward(Angle(angleSeed), raceDst);
        return new Vector2(SnapTowardsZero(goal.X, metersVertSpacing), SnapTowardsZero(goal.Y, metersVertSpacing));
    }

    /// <summary>v minus its remainder by the spacing; the remainder keeps v's sign, so −123.7 → −120.</summary>
    public static float SnapTowardsZero(float v, float spacing) => spacing == 0 ? v : v - v % spacing;
}

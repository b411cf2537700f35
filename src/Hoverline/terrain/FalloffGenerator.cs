using Hoverline.Engine.Core;

namespace Hoverline.terrain;

/// <summary>The map that lowers terrain towards the edges of a square.</summary>
public static class FalloffGenerator
{
    /// <summary>Value at [i, j] is the curve at the larger of the two distances from the centre (−1..1 scaled); null without a curve.</summary>
    public static float[,]? GenerateFalloffMap(int size, Curve? falloffCurve)
    {
        if (falloffCurve == null) return null;
        var map = new float[size, size];
        for (int i = 0; i < size; i++)
            for (int j = 0; j < size; j++)
            {
                float a = MathF.Abs(i / (float)size * 2 - 1);
                float b = MathF.Abs(j / (float)size * 2 - 1);
                map[i, j] = falloffCurve.Evaluate(MathF.Max(a, b));
            }
        return map;
    }
}

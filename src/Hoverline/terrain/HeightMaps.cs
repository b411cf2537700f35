using System.Numerics;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>Height maps of a level's noise around a centre, enlarged where asked by the border the chunk seams need.</summary>
public static class HeightMaps
{
    /// <summary>Extra samples per side of a seamed map: the Edge frame's two rings each way, else the coarsest step each way.</summary>
    public static int SeamBorder(SeamMode seamMode) => seamMode == SeamMode.Edge ? 4 : 2 * EndlessTerrain.maxLODIncrement;

    /// <summary>Null when <paramref name="tryTakeAbort"/> took the abort.</summary>
    public static MapData? Generate(Vector2 centre, int vertWidth, int vertHeight, bool useSeam, NoiseData noise, SeamMode seamMode, Func<bool>? tryTakeAbort)
    {
        ArgumentNullException.ThrowIfNull(noise);
        if (useSeam)
        {
            int grow = SeamBorder(seamMode);
            vertWidth += grow;
            vertHeight += grow;
        }
        var map = noise.GenerateNoiseMap(vertWidth, vertHeight, centre, tryTakeAbort);
        return map == null ? null : new MapData(map);
    }
}

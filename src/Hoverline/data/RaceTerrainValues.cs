using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>The race scene's authored terrain values ("scenes/RaceTerrain.json").</summary>
public sealed class RaceTerrainValues : IValidatedResource
{
    public const string resourcePath = "scenes/RaceTerrain";

    public SeamMode seamMode;
    public LODInfo[] detailLevels = Array.Empty<LODInfo>();
    public float meshColliderDst;
    public bool placeObjects;
    public Curve uniformToTreeRadiusIlerp = new();
    /// <summary>Names of the objects held until the ground under the start exists, "Player" first.</summary>
    public string[] waitForTerrainObjects = Array.Empty<string>();
    /// <summary>One entry per pool identifier, in identifier order.</summary>
    public PoolValues[] pools = Array.Empty<PoolValues>();
    /// <summary>Camera far plane; the fog closes before it.</summary>
    public float farClip;
    public PlanetLook[] planets = Array.Empty<PlanetLook>();

    public sealed class PoolValues
    {
        public string name = "";
        /// <summary>Template the pool copies ("tree"), or empty while that kind of object does not exist yet.</summary>
        public string template = "";
        public int size;
        /// <summary>Copies added per spaced point of the level's course, so a long course finds its copies made at start.</summary>
        public float sizePerSpacedPoint;
        public bool willGrow;
    }

    /// <summary>Sky, fog and sun of one planet, in planet order (Forest, Desert, Winter).</summary>
    public sealed class PlanetLook
    {
        public string planet = "";
        public Color skyTop;
        public Color skyHorizon;
        public Color fogColor;
        /// <summary>Fog starts and closes at these fractions of the view distance.</summary>
        public float fogStart;
        public float fogEnd;
        public Color sunColor;
        public float sunIntensity;
        /// <summary>Sun direction as pitch (down from the horizon) and yaw, degrees.</summary>
        public float sunPitch;
        public float sunYaw;
        public Color ambientColor;
        /// <summary>What steep faces show through the layers (alpha: how much).</summary>
        public Color rockColor;
    }

    public static RaceTerrainValues Load() => Engine.Services.Resources.LoadJson<RaceTerrainValues>(resourcePath);

    public void Validate(ResourceCheck check)
    {
        check.That(detailLevels.Length >= 1, nameof(detailLevels), "at least one detail level is needed");
        for (int i = 0; i < detailLevels.Length; i++)
        {
            var c = check.At(nameof(detailLevels)).At($"[{i}]");
            // The upper end is the map generator's table; the race scene checks it.
            c.Range(nameof(LODInfo.lodIndex), detailLevels[i].lodIndex, 0, int.MaxValue);
            c.Range(nameof(LODInfo.visibleDstThreshold), detailLevels[i].visibleDstThreshold, 0f, 1e6f);
        }
        check.Range(nameof(meshColliderDst), meshColliderDst, 0f, 1e6f);
        for (int i = 0; i < pools.Length; i++)
        {
            check.At(nameof(pools)).At($"[{i}]").Range(nameof(PoolValues.size), pools[i].size, 0, 100000);
            check.At(nameof(pools)).At($"[{i}]").Range(nameof(PoolValues.sizePerSpacedPoint), pools[i].sizePerSpacedPoint, 0f, 100f);
        }
        check.Range(nameof(farClip), farClip, 1f, 1e7f);
        for (int i = 0; i < planets.Length; i++)
        {
            var c = check.At(nameof(planets)).At($"[{i}]");
            c.Range(nameof(PlanetLook.fogStart), planets[i].fogStart, 0f, 1f);
            c.Range(nameof(PlanetLook.fogEnd), planets[i].fogEnd, 0f, 1f);
            c.Range(nameof(PlanetLook.sunIntensity), planets[i].sunIntensity, 0f, 100f);
        }
    }
}

using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.data;

namespace Hoverline.route;

/// <summary>
/// The sampling constants every user of the evenly spaced points shares, and a development aid that
/// puts shootable marker spheres along the first test path of a <see cref="PathCreator"/>.
/// </summary>
public sealed class PathPlacer : Component
{
    /// <summary>Metres between consecutive evenly spaced points.</summary>
    public const float spacing = PathClass.spacing;

    /// <summary>Curve samples per metre of estimated segment length.</summary>
    public const float resolution = PathClass.resolution;

    public int gizmoSpacing = 100;

    /// <summary>Ground below a point, null when nothing is hit; by default a ray straight down onto the terrain layer.</summary>
    public Func<Vector3, Vector3?>? groundRay;

    /// <summary>Gives a new marker its looks and its detonation (sphere mesh, "BigExplosionEffect").</summary>
    public Action<SceneObject>? dressMarker;

    readonly List<SceneObject> markers = new();

    public IReadOnlyList<SceneObject> Markers => markers;

    protected override void OnStart()
    {
        var creator = SceneObject.FindComponent<PathCreator>();
        if (creator?.paths == null || creator.paths.Length == 0) return;
        var points = creator.paths[0].evenlySpacedPoints;
        foreach (var position in MarkerPositions(points, gizmoSpacing, creator.hoverHeight, groundRay ?? TerrainBelow))
        {
            var marker = new SceneObject("Target", transform) { tag = "Target" };
            marker.transform.position = position;
            marker.transform.localScale = Vector3.One * (gizmoSpacing * 0.1f);
            dressMarker?.Invoke(marker);
            markers.Add(marker);
        }
    }

    /// <summary>The terrain (layer 13 only) straight below a point.</summary>
    static Vector3? TerrainBelow(Vector3 origin) =>
        Hoverline.Engine.Physics.Physics.Raycast(origin, -Vector3.UnitY, out var hit, float.PositiveInfinity, 8192) ? hit.point : null;

    /// <summary>Every n-th evenly spaced point (1-based, n = gizmoSpacing / spacing rounded), dropped to the ground and raised by the hover height.</summary>
    public static List<Vector3> MarkerPositions(Vector3[] points, int gizmoSpacing, float hoverHeight, Func<Vector3, Vector3?>? groundRay)
    {
        ArgumentNullException.ThrowIfNull(points);
        int n = Math.Max(1, Mathf.RoundToInt(gizmoSpacing / spacing));
        var result = new List<Vector3>();
        for (int k = 1; k <= points.Length; k++)
        {
            if (k % n != 0) continue;
            var p = points[k - 1];
            var hit = groundRay?.Invoke(new Vector3(p.X, 2f * p.Y + 1000f, p.Z));
            result.Add(hit.HasValue ? hit.Value + Vector3.UnitY * hoverHeight : Vector3.Zero);
        }
        return result;
    }
}

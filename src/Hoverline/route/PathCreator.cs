using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.data;

namespace Hoverline.route;

/// <summary>Development aid: a few short parallel test paths in front of its own object.</summary>
public sealed class PathCreator : Component
{
    public int numPaths = 3;
    public float hoverHeight = 1f;
    public float pathSeparation = 8f;
    public PathClass[]? paths;

    public void CreatePath()
    {
        paths = new PathClass[numPaths];
        var right = Vector3.Transform(Vector3.UnitX, transform.rotation);
        for (int i = 0; i < numPaths; i++)
            paths[i] = new PathClass(transform.position + right * pathSeparation * i, transform.rotation);
    }

    /// <summary>Drags every path along when the object has moved away from the first path's start.</summary>
    public void MoveAllPoints()
    {
        if (paths == null || paths.Length == 0) return;
        var own = transform.position;
        if (paths[0][0] + Vector3.UnitZ * 20f == own) return;
        var delta = own - Vector3.UnitZ * 20f - paths[0][0];
        foreach (var p in paths) p.MoveAllPoints(delta);
    }
}

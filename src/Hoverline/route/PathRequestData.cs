using System.Numerics;

namespace Hoverline.route;

/// <summary>A route request: from where to where, and who hears the answer (on the main thread).</summary>
public readonly record struct PathRequestData(Vector3 pathStart, Vector3 pathTarget, Action<Vector3[], bool> callback);

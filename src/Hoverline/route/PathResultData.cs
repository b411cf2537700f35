using System.Numerics;

namespace Hoverline.route;

/// <summary>
/// A finished search: the route's nodes (start excluded, target included), their positions, the
/// simplified waypoints and whether a route was found.
/// </summary>
public readonly record struct PathResultData(List<Node> wayNodes, Vector3[] wayNodePositions, Vector3[] waypoints, bool success, Action<Vector3[], bool> callback);

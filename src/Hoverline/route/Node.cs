using System.Numerics;

namespace Hoverline.route;

/// <summary>
/// One cell of the navigation grid as read from its arrays: centre on the terrain, index and walkable
/// flag. The search state lives in the search's own arrays, never in the grid.
/// </summary>
public readonly record struct Node(Vector3 worldPosition, GridCoordinate gridCoordinate, bool walkable)
{
    public override string ToString() => $"Node{gridCoordinate} {(walkable ? "walkable" : "blocked")} at {worldPosition}";
}

using System.Numerics;

namespace Hoverline.route;

/// <summary>One cell of the navigation grid, with the search state the path finder leaves in it.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1036", Justification = "Nodes are identities; the ordering serves the open-set heap only.")]
public sealed class Node : IHeapItem<Node>
{
    public bool walkable;
    /// <summary>Centre of the cell; y is the terrain height there.</summary>
    public Vector3 worldPosition;
    public GridCoordinate gridCoordinate;
    public int gCost;
    public int hCost;
    public Node? from;
    public int heapIndex;

    public Node(Vector3 worldPosition, GridCoordinate gridCoordinate, bool walkable)
    {
        this.worldPosition = worldPosition;
        this.gridCoordinate = gridCoordinate;
        this.walkable = walkable;
    }

    public int fCost => gCost + hCost;

    public int HeapIndex
    {
        get => heapIndex;
        set => heapIndex = value;
    }

    /// <summary>Positive when this node should be expanded first: lower fCost, then lower hCost.</summary>
    public int CompareTo(Node? other)
    {
        if (other is null) return 1;
        int compare = fCost.CompareTo(other.fCost);
        if (compare == 0) compare = hCost.CompareTo(other.hCost);
        return -compare;
    }

    public override string ToString() => $"Node{gridCoordinate} g={gCost} h={hCost}";
}

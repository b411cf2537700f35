using System.Numerics;

namespace Hoverline.route;

/// <summary>
/// One built grid as flat arrays, index x × numY + y: the cell centres on the terrain and their
/// walkable flags. A search works on the view it was started with, so a grid rebuilt for another
/// level meanwhile cannot shift the ground under it.
/// </summary>
public readonly struct GridView
{
    public readonly Vector3[] positions;
    public readonly bool[] walkable;
    public readonly Vector3 worldBottomLeft;
    public readonly Vector2 gridWorldSize;
    public readonly int numX, numY;

    public GridView(Vector3[] positions, bool[] walkable, int numX, int numY, Vector3 worldBottomLeft, Vector2 gridWorldSize)
    {
        if (positions.Length != numX * numY || walkable.Length != numX * numY) throw new ArgumentException("the arrays do not hold numX × numY cells");
        this.positions = positions;
        this.walkable = walkable;
        this.numX = numX;
        this.numY = numY;
        this.worldBottomLeft = worldBottomLeft;
        this.gridWorldSize = gridWorldSize;
    }

    /// <summary>A view of ready-made nodes (fixtures and tools that draw their own ground).</summary>
    public GridView(Node[,] nodes, Vector3 worldBottomLeft, Vector2 gridWorldSize)
        : this(new Vector3[nodes.Length], new bool[nodes.Length], nodes.GetLength(0), nodes.GetLength(1), worldBottomLeft, gridWorldSize)
    {
        for (int x = 0; x < numX; x++)
            for (int y = 0; y < numY; y++)
            {
                positions[x * numY + y] = nodes[x, y].worldPosition;
                walkable[x * numY + y] = nodes[x, y].walkable;
            }
    }

    public bool isEmpty => positions == null;

    public int MaxSize => numX * numY;

    public Node this[int x, int y] => NodeAt(x * numY + y);

    public Node NodeAt(int index) => new(positions[index], new GridCoordinate(index / numY, index % numY), walkable[index]);

    /// <summary>The node whose cell holds the position; positions outside map to the nearest edge node.</summary>
    public Node GetNodeFromWorldPos(Vector3 worldPosition) => NodeAt(IndexFromWorldPos(worldPosition));

    public int IndexFromWorldPos(Vector3 worldPosition)
    {
        float fx = Clamp01((worldPosition.X - worldBottomLeft.X) / gridWorldSize.X);
        float fz = Clamp01((worldPosition.Z - worldBottomLeft.Z) / gridWorldSize.Y);
        int x = Math.Min(numX - 1, (int)MathF.Floor(fx * numX));
        int y = Math.Min(numY - 1, (int)MathF.Floor(fz * numY));
        return x * numY + y;
    }

    /// <summary>Writes the up to 8 neighbours (diagonals included, walkability ignored) into <paramref name="buffer"/>.</summary>
    public int GetNeighbors(Node node, Node[] buffer)
    {
        int n = 0;
        int cx = node.gridCoordinate.x, cy = node.gridCoordinate.y;
        for (int dx = -1; dx <= 1; dx++)
        {
            int x = cx + dx;
            if ((uint)x >= (uint)numX) continue;
            for (int dy = -1; dy <= 1; dy++)
            {
                if (dx == 0 && dy == 0) continue;
                int y = cy + dy;
                if ((uint)y >= (uint)numY) continue;
                buffer[n++] = this[x, y];
            }
        }
        return n;
    }

    internal static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : float.IsNaN(v) ? 0f : v;
}

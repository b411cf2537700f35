using System.Numerics;

namespace Hoverline.route;

/// <summary>
/// One built node array with the area it covers. A search works on the view it was started with, so
/// a grid rebuilt for another level meanwhile cannot shift the ground under it.
/// </summary>
public readonly struct GridView
{
    public readonly Node[,] nodes;
    public readonly Vector3 worldBottomLeft;
    public readonly Vector2 gridWorldSize;
    public readonly int numX, numY;

    public GridView(Node[,] nodes, Vector3 worldBottomLeft, Vector2 gridWorldSize)
    {
        this.nodes = nodes;
        this.worldBottomLeft = worldBottomLeft;
        this.gridWorldSize = gridWorldSize;
        numX = nodes.GetLength(0);
        numY = nodes.GetLength(1);
    }

    public bool isEmpty => nodes == null;

    public int MaxSize => numX * numY;

    /// <summary>The node whose cell holds the position; positions outside map to the nearest edge node.</summary>
    public Node GetNodeFromWorldPos(Vector3 worldPosition)
    {
        float fx = Clamp01((worldPosition.X - worldBottomLeft.X) / gridWorldSize.X);
        float fz = Clamp01((worldPosition.Z - worldBottomLeft.Z) / gridWorldSize.Y);
        int x = Math.Min(numX - 1, (int)MathF.Floor(fx * numX));
        int y = Math.Min(numY - 1, (int)MathF.Floor(fz * numY));
        return nodes[x, y];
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
                buffer[n++] = nodes[x, y];
            }
        }
        return n;
    }

    internal static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : float.IsNaN(v) ? 0f : v;
}

namespace Hoverline.route;

/// <summary>Integer (x, y) index of a node in the grid array.</summary>
public readonly record struct GridCoordinate(int x, int y)
{
    public static GridCoordinate operator -(GridCoordinate a, GridCoordinate b) => new(a.x - b.x, a.y - b.y);

    public static GridCoordinate operator +(GridCoordinate a, GridCoordinate b) => new(a.x + b.x, a.y + b.y);

    public override string ToString() => $"({x}, {y})";
}

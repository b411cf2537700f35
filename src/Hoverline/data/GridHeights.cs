using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hoverline.data;

/// <summary>
/// The route grid's height map stretched over the grid's area: what the course reads the ground
/// from before the streamed chunks exist.
/// </summary>
public sealed class GridHeights
{
    public readonly float[,] map;
    public readonly Vector3 bottomLeft;
    public readonly Vector2 size;

    public GridHeights(float[,] map, Vector3 bottomLeft, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(map);
        this.map = map;
        this.bottomLeft = bottomLeft;
        this.size = size;
    }

    /// <summary>Height of the map sample nearest to the position.</summary>
    public float Closest(Vector3 p) => ClosestHeight(p, map, bottomLeft, size);

    /// <summary>Height on the plane of the map-cell triangle holding the position.</summary>
    public float Exact(Vector3 p) => ExactHeight(p, map, bottomLeft, size);

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : float.IsNaN(v) ? 0f : v;

    public static float ClosestHeight(Vector3 p, float[,] map, Vector3 bottomLeft, Vector2 size)
    {
        int w = map.GetLength(0), h = map.GetLength(1);
        float fx = Clamp01((p.X - bottomLeft.X) / size.X);
        float fz = Clamp01((p.Z - bottomLeft.Z) / size.Y);
        int i = Math.Min(w - 1, (int)MathF.Floor(fx * w));
        int j = Math.Min(h - 1, (int)MathF.Floor((1f - fz) * h));
        return map[i, j];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ExactHeight(Vector3 p, float[,] map, Vector3 bottomLeft, Vector2 size)
    {
        int w = map.GetLength(0), h = map.GetLength(1);
        float fx = Clamp01((p.X - bottomLeft.X) / size.X);
        float fz = Clamp01((p.Z - bottomLeft.Z) / size.Y);
        float px = fx * (w - 1);
        float pz = (1f - fz) * (h - 1);
        // px and pz are never negative, so the fraction by floor equals px % 1 bit for bit, without fmod's cost.
        float floorX = MathF.Floor(px), floorZ = MathF.Floor(pz);
        float u = px - floorX, v = pz - floorZ;
        int i0 = Math.Min(w - 1, (int)floorX), i1 = Math.Min(w - 1, i0 + 1);
        int j0 = Math.Min(h - 1, (int)floorZ), j1 = Math.Min(h - 1, j0 + 1);
        float h00 = map[i0, j0], h10 = map[i1, j0], h01 = map[i0, j1], h11 = map[i1, j1];
        // The cell is split along its diagonal from (i0, j0) to (i1, j1).
        var t0 = new Vector3(0f, h00, 0f);
        Vector3 t1, t2;
        if (u <= v)
        {
            t1 = new Vector3(1f, h11, 1f);
            t2 = new Vector3(0f, h01, 1f);
        }
        else
        {
            t1 = new Vector3(1f, h10, 0f);
            t2 = new Vector3(1f, h11, 1f);
        }
        var n = Vector3.Cross(t1 - t0, t2 - t0);
        return h00 + (-u * n.X - v * n.Z) / n.Y;
    }
}

using System.Numerics;

namespace Hoverline.Engine.Rendering;

/// <summary>
/// Coarser copies of a flat-shaded model for its far copies, by vertex clustering: the model's space is
/// cut into cubes of one size (one centred on the model's box), every corner moves to the mean of the corners in its cube, and the
/// triangles that collapse (two corners in one cube) or repeat another are dropped. A corner moves at
/// most one cube diagonal, so a cube that covers a pixel or two on screen changes nothing a player sees.
/// Each kept face keeps its colour and gets its new facet's normal.
/// </summary>
public static class MeshSimplifier
{
    public static Mesh Cluster(Mesh mesh, float cellSize, string? name = null)
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "the cube size must be positive");
        var v = mesh.vertices;
        var tri = mesh.triangles;
        var col = mesh.colors;
        var uv = mesh.uv;
        // Cubes laid out from the model's centre, so a model symmetric about it stays so.
        var (bmin, bmax) = mesh.bounds;
        var min = (bmin + bmax) / 2 - new Vector3(cellSize / 2);
        var cellOf = new int[v.Length];
        var cells = new Dictionary<(int, int, int), int>();
        var sums = new List<Vector3>();
        var counts = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            var c = (v[i] - min) / cellSize;
            var key = ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
            if (!cells.TryGetValue(key, out int k))
            {
                cells[key] = k = sums.Count;
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            cellOf[i] = k;
            sums[k] += v[i];
            counts[k]++;
        }
        var centre = new Vector3[sums.Count];
        for (int k = 0; k < centre.Length; k++) centre[k] = sums[k] / counts[k];

        var seen = new HashSet<(int, int, int)>();
        var outV = new List<Vector3>();
        var outN = new List<Vector3>();
        var outC = new List<Color>();
        var outUv = new List<Vector2>();
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = cellOf[tri[t]], b = cellOf[tri[t + 1]], c = cellOf[tri[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same three cubes in the same turn are one face; the other turn faces the other way and stays.
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(key)) continue;
            var pa = centre[a];
            var pb = centre[b];
            var pc = centre[c];
            var n = Vector3.Cross(pb - pa, pc - pa);
            float len = n.Length();
            if (len < 1e-9f) continue;
            n /= len;
            outV.Add(pa); outV.Add(pb); outV.Add(pc);
            outN.Add(n); outN.Add(n); outN.Add(n);
            for (int j = 0; j < 3; j++)
            {
                int src = tri[t + j];
                outC.Add(col.Length == v.Length ? col[src] : Color.white);
                outUv.Add(uv.Length == v.Length ? uv[src] : Vector2.Zero);
            }
        }
        var result = new Mesh { name = name ?? mesh.name + " far" };
        result.vertices = outV.ToArray();
        result.normals = outN.ToArray();
        result.colors = outC.ToArray();
        result.uv = outUv.ToArray();
        result.triangles = Enumerable.Range(0, outV.Count).ToArray();
        return result;
    }
}

using System.Numerics;

namespace Hoverline.Engine.Rendering;

/// <summary>
/// Triangle mesh data. Each array may be assigned in a different frame (terrain uploads spread the
/// work); the backend uploads when <see cref="version"/> changes and the arrays agree in length.
/// Triangles are clockwise seen from the front, in the game's x-right, y-up, z-forward axes.
/// </summary>
public sealed class Mesh
{
    Vector3[] verts = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Vector3[] norms = Array.Empty<Vector3>();
    Color[] cols = Array.Empty<Color>();
    int[] tris = Array.Empty<int>();

    public string name { get; set; } = "mesh";

    /// <summary>
    /// Coarser stand-ins drawn for far instanced copies, finest first, each with how far its corners
    /// lie from this mesh's (metres, before the copy's scale); a camera with a
    /// <see cref="Camera.lodPixelError"/> draws the coarsest whose error stays under that on screen.
    /// </summary>
    public MeshLod[] lods { get; set; } = Array.Empty<MeshLod>();

    /// <summary>The coarsest of <see cref="lods"/> whose error is at most <paramref name="allowedError"/> metres; this mesh when none is.</summary>
    public Mesh Lod(float allowedError)
    {
        for (int i = lods.Length - 1; i >= 0; i--)
            if (lods[i].error <= allowedError) return lods[i].mesh;
        return this;
    }
    public int version { get; private set; }
    public object? native { get; set; }

    public Vector3[] vertices { get => verts; set { verts = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Changed(); } }
    public Vector2[] uv { get => uvs; set { uvs = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Vector3[] normals { get => norms; set { norms = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Color[] colors { get => cols; set { cols = value ?? Array.Empty<Color>(); Changed(); } }
    public int[] triangles { get => tris; set { tris = value ?? Array.Empty<int>(); Changed(); } }

    /// <summary>Local-space bounds of the vertices.</summary>
    public (Vector3 min, Vector3 max) bounds { get; private set; }

    /// <summary>True when every array present matches the vertex count and indices are in range.</summary>
    public bool IsConsistent
    {
        get
        {
            int n = verts.Length;
            if ((uvs.Length != 0 && uvs.Length != n) || (norms.Length != 0 && norms.Length != n) || (cols.Length != 0 && cols.Length != n)) return false;
            if (tris.Length % 3 != 0) return false;
            foreach (var t in tris) if ((uint)t >= (uint)n) return false;
            return true;
        }
    }

    public void Clear()
    {
        verts = Array.Empty<Vector3>();
        uvs = Array.Empty<Vector2>();
        norms = Array.Empty<Vector3>();
        cols = Array.Empty<Color>();
        tris = Array.Empty<int>();
        RecalculateBounds();
        Changed();
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // Clockwise front faces in a left-handed frame: (b-a) x (c-a) points out.
            var fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = (Vector3.Zero, Vector3.Zero); return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = (min, max);
    }

    void Changed() => version++;
}

/// <summary>A far stand-in for a mesh and the largest distance its corners lie from the original's.</summary>
public readonly record struct MeshLod(Mesh mesh, float error);

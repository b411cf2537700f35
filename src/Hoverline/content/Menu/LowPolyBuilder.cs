using System.Numerics;
using Hoverline.Engine.Rendering;

namespace Hoverline.content.Menu;

/// <summary>
/// Collects flat-shaded triangles: every triangle gets its own three vertices with the face normal
/// and one colour, which is what gives the menu's models their faceted look.
/// </summary>
public sealed class LowPolyBuilder
{
    readonly List<Vector3> verts = new();
    readonly List<Vector3> norms = new();
    readonly List<Color> cols = new();

    public int triangleCount => verts.Count / 3;

    /// <summary>Adds a triangle whose front faces along <paramref name="outward"/> (winding is fixed to suit).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); n = -n; }
        n = Vector3.Normalize(n);
        verts.Add(a); verts.Add(b); verts.Add(c);
        norms.Add(n); norms.Add(n); norms.Add(n);
        cols.Add(color); cols.Add(color); cols.Add(color);
    }

    /// <summary>A triangle facing away from <paramref name="inside"/>.</summary>
    public void TriangleAwayFrom(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside) =>
        Triangle(a, b, c, color, (a + b + c) / 3f - inside);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        Triangle(a, b, c, color, outward);
        Triangle(a, c, d, color, outward);
    }

    /// <summary>Adds the triangles of another builder, moved by a rotation, a scale and an offset.</summary>
    public void Append(LowPolyBuilder other, Quaternion rotation, float scale, Vector3 offset)
    {
        for (int i = 0; i < other.verts.Count; i++)
        {
            verts.Add(Vector3.Transform(other.verts[i] * scale, rotation) + offset);
            norms.Add(Vector3.Transform(other.norms[i], rotation));
            cols.Add(other.cols[i]);
        }
    }

    public Mesh Build(string name)
    {
        var tris = new int[verts.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        return new Mesh
        {
            name = name,
            vertices = verts.ToArray(),
            normals = norms.ToArray(),
            colors = cols.ToArray(),
            triangles = tris,
        };
    }
}

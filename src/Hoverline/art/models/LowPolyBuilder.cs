/*
 * Gathers triangles into lists and turns them into a Mesh. The shape methods work out corners and
 * pass them, directly or through Quad and TriangleAwayFrom, to Triangle, which fixes the winding,
 * computes the normal and stores the result; Append instead copies finished triangles from another
 * builder. Callers therefore needn't care about corner direction, only about giving a point inside
 * the shape or a direction out of it. Shapes can be added in whatever order, and Build then copies
 * the lists into arrays.
 */
using System.Numerics;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles for the low-poly models (menu planets, trees,
/// the showcase bike): every face gets its own three vertices and its own normal, so facets read
/// crisply under one sun.
/// </summary>
public sealed class LowPolyBuilder
{
    /// <summary>
    /// The first three lists run in parallel, one entry per vertex, and tris holds indices into
    /// them, three per triangle. Code that adds to one must add to the others, or colours and
    /// normals slip onto the wrong vertices.
    /// </summary>
    readonly List<Vector3> verts = new();
    readonly List<Vector3> norms = new();
    readonly List<Color> cols = new();
    readonly List<int> tris = new();

    public int triangleCount => tris.Count / 3;

    /// <summary>Adds a triangle whose front faces along <paramref name="outward"/> (winding fixed to suit, clockwise seen from the front).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        // With a at the origin, b (1,0,0) and c (0,0,1), the cross product is (0,-1,0). If outward
        // is up, the dot product is negative, so b and c swap and the normal becomes (0,1,0). Only
        // the sign matters, so outward need not have unit length.
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        float len = n.Length();
        // Triangles with almost no area have no usable normal, so they are dropped before anything
        // is stored, and triangleCount leaves them out.
        if (len < 1e-9f) return;
        n /= len;
        int i = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c);
        norms.Add(n); norms.Add(n); norms.Add(n);
        cols.Add(color); cols.Add(color); cols.Add(color);
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
    }

    /// <summary>A triangle facing away from <paramref name="inside"/>.</summary>
    public void TriangleAwayFrom(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside) =>
        Triangle(a, b, c, color, (a + b + c) / 3f - inside);

    /// <summary>
    /// Corners must go round the edge in order, either way. The quad is split along a to c, and if
    /// it isn't flat each half gets its own normal and a fold shows there.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        Triangle(a, b, c, color, outward);
        Triangle(a, c, d, color, outward);
    }

    /// <summary>Adds the triangles of another builder, moved by a rotation, a scale and an offset.</summary>
    public void Append(LowPolyBuilder other, Quaternion rotation, float scale, Vector3 offset)
    {
        // Taken before the vertices are copied, since the other builder's index 0 must become this
        // one's first new vertex. Pass a different builder: with this same one the loop's limit
        // would grow with every Add.
        int start = verts.Count;
        for (int i = 0; i < other.verts.Count; i++)
        {
            verts.Add(Vector3.Transform(other.verts[i] * scale, rotation) + offset);
            // Normals are rotated but not scaled, which holds because the scale is a single
            // positive factor for all axes.
            norms.Add(Vector3.Transform(other.norms[i], rotation));
            cols.Add(other.cols[i]);
        }
        foreach (var t in other.tris) tris.Add(start + t);
    }

    /// <summary>A closed frustum (prism or cone when <paramref name="topRadius"/> is 0) along +y.</summary>
    public void Frustum(Vector3 basePoint, float height, float bottomRadius, float topRadius, int sides, Color side, Color cap, float twist = 0f, Random? jitter = null, float jitterAmount = 0f)
    {
        var top = basePoint + new Vector3(0, height, 0);
        var inside = basePoint + new Vector3(0, height * 0.5f, 0);
        var bottom = new Vector3[sides];
        var upper = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            // The radius reaches to the corners, not the flats: eight sides at 0.8 have their
            // faces about 0.74 from the axis.
            float a = twist + i * MathF.Tau / sides;
            // One factor per corner, used for both rings, so each side stays flat. A jitterAmount
            // of 0.2 gives factors from 0.9 to 1.1.
            float jb = jitter != null ? 1 + ((float)jitter.NextDouble() - 0.5f) * jitterAmount : 1;
            bottom[i] = basePoint + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * bottomRadius * jb;
            upper[i] = top + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * topRadius * jb;
        }
        for (int i = 0; i < sides; i++)
        {
            int k = (i + 1) % sides;
            var shade = Shade(side, i, sides);
            // A cone needs one triangle per side and no top cap; otherwise the side is two
            // triangles and the cap a fan around the centre.
            if (topRadius <= 0) TriangleAwayFrom(bottom[i], bottom[k], top, shade, inside);
            else
            {
                TriangleAwayFrom(bottom[i], bottom[k], upper[k], shade, inside);
                TriangleAwayFrom(bottom[i], upper[k], upper[i], shade, inside);
                TriangleAwayFrom(upper[i], upper[k], top, cap, inside);
            }
            TriangleAwayFrom(bottom[i], bottom[k], basePoint, Shade(cap, 1, 3), inside);
        }
    }

    /// <summary>A faceted blob: an icosahedron stretched by <paramref name="scale"/> with jittered corners.</summary>
    public void Blob(Vector3 centre, Vector3 scale, Color col, Random rng, float jitter = 0.18f)
    {
        // The golden ratio, which places the twelve corners of a regular icosahedron.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var p = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        // Corners are moved before the faces are built, so neighbouring faces still meet without
        // gaps. Twelve numbers are drawn from rng, so a generator with the same seed gives the
        // same blob.
        for (int i = 0; i < p.Length; i++)
        {
            // The length varies by the jitter either way, 0.82 to 1.18 at the default, before the
            // stretch along each axis.
            var d = Vector3.Normalize(p[i]) * (1 + ((float)rng.NextDouble() - 0.5f) * 2 * jitter);
            p[i] = centre + d * scale;
        }
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = p[f[i]]; var b = p[f[i + 1]]; var c = p[f[i + 2]];
            // Faces lit from above read lighter, as if the sun caught the crown.
            float up = Vector3.Normalize(Vector3.Cross(b - a, c - a)).Y;
            TriangleAwayFrom(a, b, c, Brighten(col, MathF.Abs(up) * 0.12f - 0.04f), centre);
        }
    }

    /// <summary>A box rotated by <paramref name="yaw"/> degrees.</summary>
    public void Box(Vector3 centre, Vector3 size, float yaw, Color col)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var h = size / 2;
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = centre + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), rot);
        // The corner number's bits pick the side: 1 for +x, 2 for +y, 4 for +z, so corner 5 is +x,
        // -y, +z. Each row goes round one face, in the order -z, +z, -y, +y, -x, +x, which also
        // sets its shade: -z is darkest, +y keeps the given colour and +x is lightest.
        int[][] faces = { new[] { 0, 1, 3, 2 }, new[] { 4, 5, 7, 6 }, new[] { 0, 1, 5, 4 }, new[] { 2, 3, 7, 6 }, new[] { 0, 2, 6, 4 }, new[] { 1, 3, 7, 5 } };
        for (int i = 0; i < faces.Length; i++)
        {
            var q = faces[i];
            var shade = Shade(col, i, 6);
            TriangleAwayFrom(c[q[0]], c[q[1]], c[q[2]], shade, centre);
            TriangleAwayFrom(c[q[0]], c[q[2]], c[q[3]], shade, centre);
        }
    }

    /// <summary>An axis-aligned box whose top face shrinks by <paramref name="taperTop"/>.</summary>
    public void TaperedBox(Vector3 center, Vector3 size, Color color, float taperTop = 1f)
    {
        var e = size / 2f;
        // The taper narrows only x, and only at the top: a box 2 wide with taperTop 0.5 is 1 wide
        // up there, with its z depth unchanged.
        Vector3 C(float x, float y, float z) => center + new Vector3(x * e.X * (y > 0 ? taperTop : 1f), y * e.Y, z * e.Z);
        var p = new[] { C(-1, -1, -1), C(1, -1, -1), C(1, -1, 1), C(-1, -1, 1), C(-1, 1, -1), C(1, 1, -1), C(1, 1, 1), C(-1, 1, 1) };
        Quad(p[0], p[1], p[2], p[3], color, -Vector3.UnitY);
        Quad(p[4], p[5], p[6], p[7], color, Vector3.UnitY);
        Quad(p[0], p[1], p[5], p[4], color, -Vector3.UnitZ);
        Quad(p[3], p[2], p[6], p[7], color, Vector3.UnitZ);
        Quad(p[0], p[3], p[7], p[4], color, -Vector3.UnitX);
        Quad(p[1], p[2], p[6], p[5], color, Vector3.UnitX);
    }

    /// <summary>A closed prism of <paramref name="sides"/> faces from <paramref name="a"/> to <paramref name="c"/>.</summary>
    public void Cylinder(Vector3 a, Vector3 c, float radius, int sides, Color color)
    {
        // The ends must be apart, because a zero-length axis normalises to NaN.
        var axis = Vector3.Normalize(c - a);
        // Crossing with y fails when the axis is nearly parallel to it, so steep cylinders use x
        // instead.
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var w = Vector3.Cross(axis, u);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = (u * MathF.Cos(a0) + w * MathF.Sin(a0)) * radius;
            var d1 = (u * MathF.Cos(a1) + w * MathF.Sin(a1)) * radius;
            // d0 + d1 points out through the middle of the facet; with fewer than three sides it
            // would no longer give a direction.
            Quad(a + d0, a + d1, c + d1, c + d0, color, d0 + d1);
            Triangle(a, a + d0, a + d1, color, -axis);
            Triangle(c, c + d1, c + d0, color, axis);
        }
    }

    /// <summary>
    /// Multiplying by 7 scatters the shades so that they don't simply climb round the shape. The
    /// shift runs from -0.04 to just under 0.04; when n is a multiple of 7 the spread narrows, and
    /// at n 7 every face gets -0.04.
    /// </summary>
    static Color Shade(Color c, int i, int n) => Brighten(c, ((i * 7) % n) / (float)n * 0.08f - 0.04f);

    /// <summary>
    /// Adds a fixed amount to each channel and clamps it to 0 to 1, leaving alpha alone. A channel
    /// already at 1 stays there while the others rise, so very light colours drift towards white.
    /// </summary>
    public static Color Brighten(Color c, float d) => new(Math.Clamp(c.r + d, 0, 1), Math.Clamp(c.g + d, 0, 1), Math.Clamp(c.b + d, 0, 1), c.a);

    public Mesh Build(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = verts.ToArray();
        mesh.normals = norms.ToArray();
        mesh.colors = cols.ToArray();
        // All zeros, one per vertex: these models carry their colour in the vertices, and the
        // array only keeps the lengths equal.
        mesh.uv = new Vector2[verts.Count];
        mesh.triangles = tris.ToArray();
        return mesh;
    }
}

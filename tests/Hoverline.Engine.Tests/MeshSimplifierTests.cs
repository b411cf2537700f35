using System.Numerics;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.Tests;

public class MeshSimplifierTests
{
    // A flat-shaded 1 m box on the origin (its own three corners per face, clockwise from the front)
    // and a 0.1 m knob on top of it, red.
    static Mesh BoxWithKnob()
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        void Box(Vector3 lo, Vector3 hi, Color col)
        {
            Vector3 P(int i) => new((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            int[][] faces = { new[] { 0, 2, 3, 1 }, new[] { 4, 5, 7, 6 }, new[] { 0, 1, 5, 4 }, new[] { 2, 6, 7, 3 }, new[] { 0, 4, 6, 2 }, new[] { 1, 3, 7, 5 } };
            var centre = (lo + hi) / 2;
            foreach (var f in faces)
                foreach (var (a, b, d) in new[] { (f[0], f[1], f[2]), (f[0], f[2], f[3]) })
                {
                    var (pa, pb, pd) = (P(a), P(b), P(d));
                    // Clockwise seen from outside: (b - a) × (d - a) points away from the centre.
                    if (Vector3.Dot(Vector3.Cross(pb - pa, pd - pa), (pa + pb + pd) / 3 - centre) < 0) (pb, pd) = (pd, pb);
                    v.AddRange(new[] { pa, pb, pd });
                    c.AddRange(new[] { col, col, col });
                }
        }
        Box(Vector3.Zero, Vector3.One, new Color(0.2f, 0.6f, 0.2f));
        Box(new Vector3(0.45f, 1f, 0.45f), new Vector3(0.55f, 1.1f, 0.55f), new Color(1, 0, 0));
        var m = new Mesh { name = "box" };
        m.vertices = v.ToArray();
        m.colors = c.ToArray();
        m.normals = new Vector3[v.Count];
        m.uv = new Vector2[v.Count];
        m.triangles = Enumerable.Range(0, v.Count).ToArray();
        m.RecalculateNormals();
        return m;
    }

    [Fact]
    public void Cubes_finer_than_every_edge_keep_every_face_and_coarser_ones_drop_what_they_swallow()
    {
        var box = BoxWithKnob();
        var same = MeshSimplifier.Cluster(box, 0.01f);
        Assert.Equal(box.triangles.Length, same.triangles.Length);
        Assert.Equal(box.bounds, same.bounds);

        // Half-metre cubes swallow the knob whole: the box is left, its faces green, none red.
        var far = MeshSimplifier.Cluster(box, 0.5f);
        Assert.True(far.IsConsistent);
        Assert.InRange(far.triangles.Length, 3, box.triangles.Length - 36);
        Assert.DoesNotContain(new Color(1, 0, 0), far.colors);
        // No corner strays more than a cube's diagonal from the model's box.
        var (min, max) = box.bounds;
        Assert.All(far.vertices, p => Assert.True(Vector3.Distance(Vector3.Clamp(p, min, max), p) <= 0.5f * MathF.Sqrt(3)));
        // Every face kept has some area, a unit normal at its corners and its front still outward.
        var v = far.vertices;
        var t = far.triangles;
        var centre = (min + max) / 2;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(n.Length() > 1e-6f);
            Assert.Equal(1f, far.normals[t[i]].Length(), 3);
            Assert.True(Vector3.Dot(far.normals[t[i]], Vector3.Normalize(n)) > 0.999f);
            Assert.True(Vector3.Dot(n, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3 - centre) >= 0, "a face turned inward");
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSimplifier.Cluster(box, 0));
    }

    [Fact]
    public void A_far_copy_takes_the_coarsest_stand_in_its_pixels_allow()
    {
        var mesh = new Mesh { name = "tree" };
        var near = new Mesh { name = "near" };
        var far = new Mesh { name = "far" };
        mesh.lods = new[] { new MeshLod(near, 0.5f), new MeshLod(far, 2f) };
        Assert.Same(mesh, mesh.Lod(0.49f));
        Assert.Same(near, mesh.Lod(0.5f));
        Assert.Same(near, mesh.Lod(1.99f));
        Assert.Same(far, mesh.Lod(100f));
        Assert.Same(far, new Mesh { lods = mesh.lods }.Lod(float.PositiveInfinity));

        // 720 pixels high under 90°: a metre a metre away covers 360 pixels.
        float ppm = RenderMath.PixelsPerMetre(720, 90);
        Assert.Equal(360f, ppm, 2);
        // 1.5 pixels 360 m away is 1.5 m; on a copy twice the size, 0.75 m of the model's own.
        Assert.Equal(1.5f, RenderMath.LodAllowedError(1.5f, 360, ppm, 1), 3);
        Assert.Equal(0.75f, RenderMath.LodAllowedError(1.5f, 360, ppm, 2), 3);
        Assert.Same(near, mesh.Lod(RenderMath.LodAllowedError(1.5f, 360, ppm, 2)));
        Assert.Same(mesh, mesh.Lod(RenderMath.LodAllowedError(1.5f, 0, ppm, 1)));
    }
}

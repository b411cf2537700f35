using System.Numerics;

namespace Hoverline.Engine.Rendering.CameraRig;

/// <summary>
/// Segments and points against a model's triangles, in the model's own space. A model is taken as
/// a union of closed parts whose faces point outwards (by their normals, or their winding where the
/// mesh has none); parts may overlap, as a tree's stacked cones do.
/// </summary>
public static class ModelRay
{
    /// <summary>
    /// Where the segment from <paramref name="a"/> to <paramref name="b"/> first goes into the model
    /// through an outward face, as a fraction of the segment; false when it never does.
    /// </summary>
    public static bool Entry(Mesh mesh, Vector3 a, Vector3 b, out float t)
    {
        t = float.PositiveInfinity;
        var d = b - a;
        if (!HitsBox(mesh.bounds, a, d)) return false;
        var v = mesh.vertices;
        var tris = mesh.triangles;
        var normals = mesh.normals;
        bool haveNormals = normals.Length == v.Length;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int i0 = tris[i], i1 = tris[i + 1], i2 = tris[i + 2];
            if (!Hit(v[i0], v[i1], v[i2], a, d, out float s) || s > 1 || s >= t) continue;
            var n = haveNormals ? normals[i0] : Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
            if (Vector3.Dot(n, d) < 0) t = s;
        }
        return t <= 1;
    }

    /// <summary>Whether the point lies inside any part of the model (rays out of it leave more parts than they enter).</summary>
    public static bool Contains(Mesh mesh, Vector3 p)
    {
        var (min, max) = mesh.bounds;
        if (p.X < min.X || p.Y < min.Y || p.Z < min.Z || p.X > max.X || p.Y > max.Y || p.Z > max.Z) return false;
        float far = (max - min).Length() * 2 + 1;
        // Three slightly skewed directions, and the majority: one ray along an edge cannot decide it.
        int votes = 0;
        if (Parts(mesh, p, Vector3.Normalize(new Vector3(1, 0.013f, 0.029f)) * far) > 0) votes++;
        if (Parts(mesh, p, Vector3.Normalize(new Vector3(-0.021f, 0.017f, 1)) * far) > 0) votes++;
        if (votes == 1 && Parts(mesh, p, Vector3.Normalize(new Vector3(0.031f, 1, -0.019f)) * far) > 0) votes++;
        return votes >= 2;
    }

    // Faces left minus faces entered along the ray: the number of parts around its start.
    static int Parts(Mesh mesh, Vector3 a, Vector3 d)
    {
        var v = mesh.vertices;
        var tris = mesh.triangles;
        var normals = mesh.normals;
        bool haveNormals = normals.Length == v.Length;
        int parts = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int i0 = tris[i], i1 = tris[i + 1], i2 = tris[i + 2];
            if (!Hit(v[i0], v[i1], v[i2], a, d, out float s) || s > 1) continue;
            var n = haveNormals ? normals[i0] : Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
            parts += Vector3.Dot(n, d) > 0 ? 1 : -1;
        }
        return parts;
    }

    // Both faces; s is the fraction along d.
    static bool Hit(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 a, Vector3 d, out float s)
    {
        s = 0;
        var e1 = p1 - p0;
        var e2 = p2 - p0;
        var h = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var o = a - p0;
        float u = Vector3.Dot(o, h) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(o, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return false;
        s = Vector3.Dot(e2, q) * inv;
        return s > 0;
    }

    static bool HitsBox((Vector3 min, Vector3 max) box, Vector3 a, Vector3 d)
    {
        float enter = 0, exit = 1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], lo = box.min[axis], hi = box.max[axis];
            if (MathF.Abs(v) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / v, t1 = (hi - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }
}

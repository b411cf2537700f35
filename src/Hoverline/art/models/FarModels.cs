using System.Numerics;
using Hoverline.Engine.Rendering;

namespace Hoverline.art.models;

/// <summary>
/// Far stand-ins for the scenery's models, drawn where the view is too far to show the difference:
/// the model clustered in cubes of a twelfth down to a fifth of its largest side. A stand-in that
/// saves less than a fifth of the triangles of the one before is left out, and so is one that lost a
/// part reaching more than a cube beyond the rest (a trunk under a crown), which a player would see
/// as a crown afloat, or that kept less than half of the
/// model's volume (a cactus gone to a sliver, a crown to loose shards).
/// </summary>
public static class FarModels
{
    static ReadOnlySpan<float> CubeShares => [1 / 12f, 1 / 9f, 1 / 7f, 1 / 5f];

    /// <summary>Gives the mesh its stand-ins (replacing any it had) and returns it.</summary>
    public static Mesh WithFarModels(this Mesh mesh)
    {
        var (min, max) = mesh.bounds;
        var size = max - min;
        float side = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var lods = new List<MeshLod>();
        int triangles = mesh.triangles.Length;
        if (side <= 0) return mesh;
        float volume = Volume(mesh);
        foreach (var share in CubeShares)
        {
            float cube = side * share;
            var far = MeshSimplifier.Cluster(mesh, cube, mesh.name + " far " + (lods.Count + 1));
            if (far.triangles.Length == 0 || far.triangles.Length > triangles * 4 / 5) continue;
            var (fmin, fmax) = far.bounds;
            var lost = Vector3.Max(fmin - min, max - fmax);
            if (MathF.Max(lost.X, MathF.Max(lost.Y, lost.Z)) > cube || Volume(far) < volume / 2) continue;
            lods.Add(new MeshLod(far, cube));
            triangles = far.triangles.Length;
        }
        mesh.lods = lods.ToArray();
        return mesh;
    }

    /// <summary>The volume the faces enclose, front faces outward (open or inside-out parts take theirs away).</summary>
    static float Volume(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        float sum = 0;
        for (int i = 0; i + 2 < t.Length; i += 3) sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6;
        return sum;
    }
}

using System.Numerics;
using Hoverline.art.models;

namespace Hoverline.Tests;

public class TreeModelTests
{
    public static TheoryData<string> AllModels()
    {
        var d = new TheoryData<string>();
        for (int p = 0; p < 3; p++) foreach (var n in TreeModels.Names(p)) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Models_stand_on_the_origin_with_front_faces_outward(string name)
    {
        var mesh = TreeModels.Build(name, 3);
        Assert.True(mesh.IsConsistent);
        Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
        var (min, max) = mesh.bounds;
        Assert.Equal(0f, min.Y, 3);
        Assert.InRange(max.Y, 8f, 30f);
        // Closed parts with outward front faces enclose a positive volume; an inside-out part subtracts its own.
        var v = mesh.vertices;
        var t = mesh.triangles;
        double signedVolume = 0, unsignedSum = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Volume of the tetrahedron from the origin to the triangle, negative where the face
            // looks towards the origin. Corners (1,0,0), (0,1,0), (0,0,1) give 1/6.
            double vol = Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6.0;
            signedVolume += vol;
            unsignedSum += Math.Abs(vol);
        }
        Assert.True(signedVolume > 1.0, $"{name} encloses {signedVolume:F2} m³");
        // The winding must agree with the stored normal of the first corner; a triangle without
        // area gives 0 and fails too.
        Assert.All(Enumerable.Range(0, t.Length / 3), k =>
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[3 * k + 1]] - v[t[3 * k]], v[t[3 * k + 2]] - v[t[3 * k]]), mesh.normals[t[3 * k]]) > 0));
    }

    public static TheoryData<string> SceneryModels()
    {
        var d = AllModels();
        foreach (var n in new[] { "crate", "house", "drone" }) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(SceneryModels))]
    public void Far_stand_ins_save_triangles_and_keep_the_outline_and_outward_faces(string name)
    {
        var model = name switch
        {
            "crate" => EnemyModels.Crate(),
            "house" => HouseModels.Build(0, 1),
            "drone" => EnemyModels.DroneHull(),
            _ => TreeModels.Build(name, 3),
        };
        var mesh = model.WithFarModels();
        Assert.NotEmpty(mesh.lods);
        var (min, max) = mesh.bounds;
        int triangles = mesh.triangles.Length;
        float error = 0;
        foreach (var lod in mesh.lods)
        {
            var far = lod.mesh;
            Assert.True(far.IsConsistent);
            Assert.True(far.triangles.Length <= triangles * 4 / 5, $"{far.name} saves too little");
            Assert.True(lod.error > error, "stand-ins go from fine to coarse");
            // A trunk, an arm or a chimney lost would show as a gap in the outline.
            var (fmin, fmax) = far.bounds;
            // Each axis may shrink by up to the error, so the corner may move by error * √3: 0.2
            // allows about 0.35.
            Assert.True(Vector3.Max(fmin - min, max - fmax).Length() <= lod.error * MathF.Sqrt(3), $"{far.name} lost a part beyond its error");
            Assert.True(Volume(far) > 0.5 * Volume(mesh), $"{far.name} shrank or turned inside out");
            triangles = far.triangles.Length;
            error = lod.error;
        }
    }

    /// <summary>
    /// The sign is kept, so a mesh turned inside out comes back negative and fails the half-volume
    /// check.
    /// </summary>
    static double Volume(Hoverline.Engine.Rendering.Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        double sum = 0;
        for (int i = 0; i < t.Length; i += 3) sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6.0;
        return sum;
    }
}

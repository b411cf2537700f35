/*
 * Checks how copies of a mesh are gathered for instanced drawing, which renderers qualify, and how
 * shader variants are named and defined. The batch tests fill InstanceBatches through Add, read
 * the groups from Filled and start afresh with Clear, so a group is read after its adds and before
 * the next Clear. The last two tests pass GlProgram nothing but strings.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Backends.Raylib;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.Tests;

public class InstanceBatchTests
{
    static Mesh Triangle()
    {
        var m = new Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], triangles = [0, 1, 2] };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Copies lie floatsPerInstance apart, the model matrix first, four floats to a column. Column
    /// 3 of copy 1 thus starts at floatsPerInstance + 12; its fourth float is left out.
    /// </summary>
    static Vector3 Column(float[] d, int instance, int column) =>
        new(d[instance * InstanceBatches.floatsPerInstance + column * 4], d[instance * InstanceBatches.floatsPerInstance + column * 4 + 1],
            d[instance * InstanceBatches.floatsPerInstance + column * 4 + 2]);

    [Fact]
    public void Copies_group_by_mesh_and_material_and_carry_their_own_matrices()
    {
        var (a, b) = (Triangle(), Triangle());
        var lit = new Material(Shader.Find("lit")) { enableInstancing = true };
        var other = new Material(lit);
        var batches = new InstanceBatches();
        var stretched = Matrix4x4.CreateScale(2, 1, 4) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(10, 3, -5);
        batches.Add(a, lit, 2000, Matrix4x4.CreateTranslation(1, 2, 3));
        batches.Add(b, lit, 2000, Matrix4x4.Identity);
        batches.Add(a, lit, 2000, stretched);
        batches.Add(a, other, 2000, Matrix4x4.Identity);

        // The third Add goes back to the first group, so groups stand in the order they were first
        // filled. The copied material has the same settings as lit and still gets its own group.
        Assert.Equal([(a, lit, 2), (b, lit, 1), (a, other, 1)], batches.Filled.Select(x => (x.mesh, x.material, x.count)));
        var first = batches.Filled[0].data;
        // GL reads the model matrix's columns from the floats in memory order: the translation is the fourth.
        Assert.Equal(new Vector3(1, 2, 3), Column(first, 0, 3));
        Assert.Equal(new Vector3(10, 3, -5), Column(first, 1, 3));
        // A stretched copy's normal matrix keeps a face's normal square to the stretched face.
        var normal = new Matrix4x4(
            first[InstanceBatches.floatsPerInstance + 16], first[InstanceBatches.floatsPerInstance + 17], first[InstanceBatches.floatsPerInstance + 18], 0,
            first[InstanceBatches.floatsPerInstance + 20], first[InstanceBatches.floatsPerInstance + 21], first[InstanceBatches.floatsPerInstance + 22], 0,
            first[InstanceBatches.floatsPerInstance + 24], first[InstanceBatches.floatsPerInstance + 25], first[InstanceBatches.floatsPerInstance + 26], 0,
            0, 0, 0, 1);
        // Leaving out the turn and the normalising, the tangent stretches to (2, 0, -4). Dividing
        // the normal by the scales gives (0.5, 0, 0.25) and a dot product of 1 - 1 = 0;
        // multiplying would give (2, 0, 4) and 4 - 16 = -12.
        var tangent = Vector3.TransformNormal(Vector3.Normalize(new Vector3(1, 0, -1)), stretched);
        var n = Vector3.TransformNormal(Vector3.Normalize(new Vector3(1, 0, 1)), normal);
        Assert.Equal(0f, Vector3.Dot(tangent, n), 4);

        batches.Clear();
        Assert.Empty(batches.Filled);
        // This pair had one copy at queue 2000 before the Clear; its count must restart from zero
        // and its queue come from this Add.
        batches.Add(b, lit, 2500, Matrix4x4.Identity);
        Assert.Equal(1, Assert.Single(batches.Filled).count);
        Assert.Equal(2500, batches.Filled[0].queue);
    }

    [Fact]
    public void A_group_grows_past_its_first_array_and_unused_groups_are_let_go()
    {
        var (a, b) = (Triangle(), Triangle());
        var m = new Material(Shader.Find("lit")) { enableInstancing = true };
        var batches = new InstanceBatches();
        for (int i = 0; i < 1000; i++) batches.Add(a, m, 2000, Matrix4x4.CreateTranslation(i, 0, 0));
        var group = Assert.Single(batches.Filled);
        Assert.Equal(1000, group.count);
        Assert.Equal(new Vector3(999, 0, 0), Column(group.data, 999, 3));
        batches.Add(b, m, 2000, Matrix4x4.Identity);
        // The second mesh leaves the scene; the first is drawn every frame.
        for (int frame = 0; frame < 700; frame++)
        {
            // The group of b gets no more copies from here on and outlasts the 100 many times
            // over, while a is refilled after each Clear.
            batches.Clear(keepFor: 100);
            batches.Add(a, m, 2000, Matrix4x4.Identity);
        }
        Assert.Equal(1, batches.Kept);
    }

    [Fact]
    public void Only_renderers_with_one_instanced_material_are_batched()
    {
        using var g = new HeadlessGame();
        var shared = new Material(Shader.Find("lit")) { enableInstancing = true };
        var plain = new Material(Shader.Find("lit"));
        MeshRenderer With(params Material[] mats) => new SceneObject("r").AddComponent<MeshRenderer>(r => r.materials = mats);
        Assert.True(InstanceBatches.Takes(With(shared)));
        Assert.False(InstanceBatches.Takes(With(plain)));
        // Two slots are refused even when both hold the same instanced material; exactly one is
        // required.
        Assert.False(InstanceBatches.Takes(With(shared, shared)));
        Assert.False(InstanceBatches.Takes(With()));
        Assert.True(new Material(shared).enableInstancing, "a copy of the material keeps drawing instanced");
    }

    /// <summary>
    /// GLSL allows only comments and white space before #version, so the define goes below it, or
    /// at the very top when there is no such line.
    /// </summary>
    [Theory]
    [InlineData("#version 330\nvoid main() {}", "#version 330\n#define INSTANCED\nvoid main() {}")]
    [InlineData("// lit\n#version 330 core\r\nin vec3 p;", "// lit\n#version 330 core\r\n#define INSTANCED\nin vec3 p;")]
    [InlineData("void main() {}", "#define INSTANCED\nvoid main() {}")]
    public void The_instanced_form_defines_its_name_after_the_version_line(string source, string expected) =>
        Assert.Equal(expected, GlProgram.WithDefine(source, "INSTANCED"));

    /// <summary>
    /// A null file marks a name that must be refused: a define that is empty, starts with a digit
    /// or holds a space.
    /// </summary>
    [Theory]
    [InlineData("terrain", "terrain", "")]
    [InlineData("terrain+LOW_QUALITY", "terrain", "LOW_QUALITY")]
    [InlineData("lit+A+B2", "lit", "A B2")]
    [InlineData("lit+", null, null)]
    [InlineData("lit+2X", null, null)]
    [InlineData("lit+A B", null, null)]
    public void A_variant_names_its_source_and_the_names_it_defines(string name, string? file, string? defines)
    {
        if (file == null)
        {
            Assert.Throws<InvalidOperationException>(() => GlProgram.Variant(name));
            return;
        }
        var v = GlProgram.Variant(name);
        Assert.Equal((file, defines), (v.file, string.Join(' ', v.defines)));
    }
}

using System.Numerics;

namespace Hoverline.Engine.Rendering;

/// <summary>
/// The visible copies of instanced meshes in one frame, gathered by mesh and material so the backend
/// draws each group with one call. Per copy it keeps the object-to-world matrix and the normal matrix
/// (inverse transpose), laid out as the instanced shaders read them.
/// </summary>
internal sealed class InstanceBatches
{
    /// <summary>Floats per copy: the model matrix (16), then three columns of the normal matrix padded to four.</summary>
    public const int floatsPerInstance = 28;

    internal sealed class Batch(Mesh mesh, Material material)
    {
        public readonly Mesh mesh = mesh;
        public readonly Material material = material;
        public float[] data = new float[floatsPerInstance * 64];
        public int count;
        public int queue;
        public long lastUsed;
    }

    readonly Dictionary<(Mesh, Material), Batch> byKey = new();
    readonly List<Batch> filled = new();
    readonly List<(Mesh, Material)> stale = new();
    long clears;

    /// <summary>Groups with at least one copy since the last <see cref="Clear"/>, in the order their first copy came.</summary>
    public IReadOnlyList<Batch> Filled => filled;

    /// <summary>True for a renderer drawn through a batch: one material, which allows instancing.</summary>
    public static bool Takes(MeshRenderer r) => r.materials.Length == 1 && r.materials[0] is { enableInstancing: true };

    public unsafe void Add(Mesh mesh, Material material, int queue, in Matrix4x4 model)
    {
        if (!byKey.TryGetValue((mesh, material), out var b)) byKey[(mesh, material)] = b = new Batch(mesh, material);
        if (b.count == 0)
        {
            b.queue = queue;
            b.lastUsed = clears;
            filled.Add(b);
        }
        int o = b.count * floatsPerInstance;
        if (b.data.Length < o + floatsPerInstance) Array.Resize(ref b.data, b.data.Length * 2);
        var d = b.data.AsSpan(o, floatsPerInstance);
        // System.Numerics rows are GL's columns: the floats go over as they lie in memory.
        fixed (Matrix4x4* m = &model) new ReadOnlySpan<float>(m, 16).CopyTo(d);
        var normal = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        d[16] = normal.M11; d[17] = normal.M12; d[18] = normal.M13; d[19] = 0;
        d[20] = normal.M21; d[21] = normal.M22; d[22] = normal.M23; d[23] = 0;
        d[24] = normal.M31; d[25] = normal.M32; d[26] = normal.M33; d[27] = 0;
        b.count++;
    }

    /// <summary>
    /// Empties every group for the next camera; the arrays stay for reuse. Groups unused for
    /// <paramref name="keepFor"/> clears are dropped, so the meshes and materials of a scene left
    /// behind can be collected.
    /// </summary>
    public void Clear(int keepFor = 600)
    {
        foreach (var b in filled) b.count = 0;
        filled.Clear();
        clears++;
        if (clears % 64 != 0) return;
        stale.Clear();
        foreach (var (k, b) in byKey)
            if (clears - b.lastUsed > keepFor) stale.Add(k);
        foreach (var k in stale) byKey.Remove(k);
    }

    /// <summary>Groups kept, filled or not.</summary>
    public int Kept => byKey.Count;
}

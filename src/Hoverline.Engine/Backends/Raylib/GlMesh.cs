/*
 * Keeps a GPU copy of a Mesh in step with its arrays. For is the way in: it finds the copy stored
 * in mesh.native, compares version numbers and runs Upload when they differ. The renderer then
 * binds vao, calls SetDefaults and draws indexCount indices.
 */
using Hoverline.Engine.Rendering;
using Silk.NET.OpenGL;

namespace Hoverline.Engine.Backends.Raylib;

/// <summary>A mesh on the GPU: one buffer per vertex array and 32-bit indices (no 65 535 vertex limit).</summary>
internal sealed unsafe class GlMesh
{
    public uint vao, ebo;
    public readonly uint[] vbos = new uint[4];
    public readonly bool[] present = new bool[4];
    public int indexCount;
    public int version = -1;

    public static GlMesh? For(GL gl, Mesh mesh)
    {
        var g = mesh.native as GlMesh;
        // An up-to-date copy without indices gives null, so the caller skips the mesh.
        if (g != null && g.version == mesh.version) return g.indexCount > 0 ? g : null;
        // Arrays set in separate frames: keep drawing what was uploaded until they agree again.
        if (!mesh.IsConsistent) return g is { indexCount: > 0 } ? g : null;
        if (g == null)
        {
            g = new GlMesh { vao = gl.GenVertexArray(), ebo = gl.GenBuffer() };
            gl.GenBuffers(4, g.vbos);
            mesh.native = g;
        }
        g.Upload(gl, mesh);
        return g.indexCount > 0 ? g : null;
    }

    void Upload(GL gl, Mesh mesh)
    {
        version = mesh.version;
        gl.BindVertexArray(vao);
        Attribute(gl, 0, mesh.vertices.AsSpan(), 3);
        Attribute(gl, 1, mesh.uv.AsSpan(), 2);
        Attribute(gl, 2, mesh.normals.AsSpan(), 3);
        Attribute(gl, 3, mesh.colors.AsSpan(), 4);
        // The vertex array records the element buffer binding, so this must happen while vao is
        // bound.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ebo);
        var tris = mesh.triangles;
        fixed (int* p = tris) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(tris.Length * 4), p, BufferUsageARB.StaticDraw);
        // Indices without vertices count as zero, which keeps a draw from reading empty arrays.
        indexCount = mesh.vertices.Length == 0 ? 0 : tris.Length;
        gl.BindVertexArray(0);
    }

    void Attribute<T>(GL gl, uint slot, ReadOnlySpan<T> data, int components) where T : unmanaged
    {
        present[slot] = data.Length > 0;
        if (!present[slot])
        {
            gl.DisableVertexAttribArray(slot);
            return;
        }
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbos[slot]);
        fixed (T* p = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * sizeof(T)), p, BufferUsageARB.StaticDraw);
        // Each attribute has its own tightly packed buffer, so the stride is the element size: 12
        // bytes for three floats.
        gl.VertexAttribPointer(slot, components, VertexAttribPointerType.Float, false, (uint)sizeof(T), null);
        gl.EnableVertexAttribArray(slot);
    }

    /// <summary>Constant values for the arrays a mesh lacks (not part of the vertex array state).</summary>
    public void SetDefaults(GL gl)
    {
        if (!present[1]) gl.VertexAttrib2(1, 0f, 0f);
        if (!present[2]) gl.VertexAttrib3(2, 0f, 1f, 0f);
        if (!present[3]) gl.VertexAttrib4(3, 1f, 1f, 1f, 1f);
    }

    public void Delete(GL gl)
    {
        gl.DeleteVertexArray(vao);
        gl.DeleteBuffers(4, vbos);
        gl.DeleteBuffer(ebo);
        // A zero count makes For return null while the version still matches, so deleted buffers
        // are not drawn.
        indexCount = 0;
    }
}

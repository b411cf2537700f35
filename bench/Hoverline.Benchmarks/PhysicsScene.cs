/*
 * Builds the terrain that the physics and ray cast benchmarks share. Chunks places ten colliders
 * in a grid, and ChunkMesh fills each with vertices local to its chunk but with heights sampled at
 * world positions, so neighbouring chunks meet at equal heights along their common edge.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;

namespace Hoverline.Benchmarks;

/// <summary>Ten terrain-like chunk meshes of about 2 600 triangles, side by side on layer 13.</summary>
public static class PhysicsScene
{
    public const int ChunkCells = 36;   // 36 x 36 cells x 2 = 2 592 triangles
    public const float Spacing = 3f;
    public const float ChunkSize = ChunkCells * Spacing;

    public static float Height(float x, float z) => 4f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 0.02f * x;

    public static Mesh ChunkMesh(float originX, float originZ, float lift = 0f)
    {
        // 36 cells need 37 vertices a side, the last row and column lying on the chunk's far
        // edges.
        int n = ChunkCells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = x * Spacing, pz = z * Spacing;
                v[z * n + x] = new Vector3(px, Height(originX + px, originZ + pz) + lift, pz);
            }
        var t = new int[ChunkCells * ChunkCells * 6];
        int k = 0;
        for (int z = 0; z < ChunkCells; z++)
            for (int x = 0; x < ChunkCells; x++)
            {
                // Splits the cell along its a-d diagonal: the first cell has corners 0, 1, 37 and
                // 38 and gives triangles 0, 37, 38 and 0, 38, 1.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = d;
                t[k++] = a; t[k++] = d; t[k++] = b;
            }
        return new Mesh { vertices = v, triangles = t };
    }

    /// <summary>Five by two chunks; returns their colliders.</summary>
    public static MeshCollider[] Chunks()
    {
        var list = new MeshCollider[10];
        for (int i = 0; i < 10; i++)
        {
            float ox = (i % 5) * ChunkSize, oz = (i / 5) * ChunkSize;
            var o = new SceneObject("Terrain Chunk " + i) { layer = 13 };
            o.transform.position = new Vector3(ox, 0, oz);
            var mesh = ChunkMesh(ox, oz);
            list[i] = o.AddComponent<MeshCollider>(c => c.sharedMesh = mesh);
        }
        return list;
    }
}

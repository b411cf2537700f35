using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>
/// One chunk mesh at one detail level. Filled on a worker thread, then only read. Every array is
/// allocated once at its final size; border vertices (negative indices) and the triangles touching
/// them only feed the normals of the edge vertices and are never drawn.
/// </summary>
public sealed class MeshData
{
    public readonly Vector3[] vertices;
    /// <summary>Border vertex −k is stored at k − 1.</summary>
    public readonly Vector3[] outOfMeshVertices;
    public List<Vector3> verticesList = new();
    public readonly int[] triangles;
    public readonly int[] outOfMeshTriangles;
    public readonly Vector2[] uvs;
    public Vector3[] bakedNormals = Array.Empty<Vector3>();
    public readonly int levelOfDetail;
    public readonly bool isColliderMesh;

    int triangleIndex;
    int borderTriangleIndex;

    /// <param name="numVertsPerLine">Samples per line of the mesh window.</param>
    /// <param name="skipIncrement">Sample step of the detail level.</param>
    public MeshData(int numVertsPerLine, int skipIncrement, int lod, SeamMode seamMode, bool colliderMesh)
    {
        levelOfDetail = lod;
        isColliderMesh = colliderMesh;
        var (verts, borderVerts, tris, borderTris) = ArraySizes(numVertsPerLine, skipIncrement, seamMode);
        vertices = new Vector3[verts];
        uvs = new Vector2[verts];
        outOfMeshVertices = new Vector3[borderVerts];
        triangles = new int[tris];
        outOfMeshTriangles = new int[borderTris];
    }

    /// <summary>
    /// Exact array lengths for a layout (vertex counts, then index counts). Unknown seam values
    /// give no arrays.
    /// </summary>
    public static (int vertices, int borderVertices, int triangleIndices, int borderTriangleIndices) ArraySizes(int n, int s, SeamMode seamMode)
    {
        switch (seamMode)
        {
            case SeamMode.None:
            case SeamMode.Adapt:
            {
                int a = (n - 1) / s;
                return ((a - 1) * (a - 1), 4 * a, 6 * (a - 2) * (a - 2), 24 * (a - 1));
            }
            case SeamMode.Edge:
            {
                int p = (n - 5) / s;
                int q = (s - 1) * (n - 5) / s;
                return ((p + 1) * (p + 1) + 4 * (q + n - 2) - 4, 4 * n - 4, 3 * (8 * n + 2 * p * p) - 96, 24 * (n - 2));
            }
            default:
                return (0, 0, 0, 0);
        }
    }

    /// <summary>Number of triangle indices written so far (mesh, border).</summary>
    internal (int mesh, int border) FilledIndices => (triangleIndex, borderTriangleIndex);

    public void AddVertex(Vector3 vertexPosition, Vector2 uv, int vertexIndex)
    {
        if (vertexIndex < 0)
        {
            outOfMeshVertices[-vertexIndex - 1] = vertexPosition;
        }
        else
        {
            vertices[vertexIndex] = vertexPosition;
            uvs[vertexIndex] = uv;
        }
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (a < 0 || b < 0 || c < 0)
        {
            outOfMeshTriangles[borderTriangleIndex] = a;
            outOfMeshTriangles[borderTriangleIndex + 1] = b;
            outOfMeshTriangles[borderTriangleIndex + 2] = c;
            borderTriangleIndex += 3;
        }
        else
        {
            triangles[triangleIndex] = a;
            triangles[triangleIndex + 1] = b;
            triangles[triangleIndex + 2] = c;
            triangleIndex += 3;
        }
    }

    /// <summary>Per-vertex sums of face normals, border faces included; not normalised, so larger faces weigh more.</summary>
    public Vector3[] CalculateNormalsWithBorders()
    {
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var n = SurfaceNormalFromVertexIndices(a, b, c);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i + 2 < outOfMeshTriangles.Length; i += 3)
        {
            int a = outOfMeshTriangles[i], b = outOfMeshTriangles[i + 1], c = outOfMeshTriangles[i + 2];
            var n = SurfaceNormalFromVertexIndices(a, b, c);
            if (a >= 0) normals[a] += n;
            if (b >= 0) normals[b] += n;
            if (c >= 0) normals[c] += n;
        }
        return normals;
    }

    Vector3 SurfaceNormalFromVertexIndices(int a, int b, int c)
    {
        var pa = a < 0 ? outOfMeshVertices[-a - 1] : vertices[a];
        var pb = b < 0 ? outOfMeshVertices[-b - 1] : vertices[b];
        var pc = c < 0 ? outOfMeshVertices[-c - 1] : vertices[c];
        return Vector3.Cross(pb - pa, pc - pa);
    }

    /// <summary>Finishes the mesh on the worker: normals and the upload copy of the vertices.</summary>
    internal void Finish()
    {
        bakedNormals = CalculateNormalsWithBorders();
        verticesList = new List<Vector3>(vertices);
    }

    /// <summary>An engine mesh for the preview tool, with freshly calculated normals.</summary>
    public Mesh EditorPreviewCreateMesh()
    {
        var mesh = new Mesh { name = "terrain preview", vertices = vertices, triangles = triangles, uv = uvs };
        mesh.RecalculateNormals();
        return mesh;
    }
}

/*
 * Turns a height map into a finished MeshData in two passes over a window of samples. The first
 * gives each sample that carries a vertex its index; the second writes vertices and lays quads,
 * whose corners lie further along the scan, so the first must be complete. Uniform layouts use one
 * step throughout and may have their sides bent afterwards, while the edge layout keeps
 * full-detail rings around a core with its own step. Normals come last, from the final heights.
 */
using System.Numerics;
using Hoverline.data;

namespace Hoverline.terrain;

/// <summary>Builds chunk meshes from height maps; pure, runs on worker threads.</summary>
public static class MeshGenerator
{
    /// <summary>
    /// The mesh of one chunk at one detail level. The height map carries a margin of
    /// <see cref="EndlessTerrain.maxLODIncrement"/> samples (<see cref="SeamMode.None"/>,
    /// <see cref="SeamMode.Adapt"/>) or two samples (<see cref="SeamMode.Edge"/>) around the chunk.
    /// </summary>
    /// <param name="straightenOutSouthNorthWestEast">Sides bent onto a coarser neighbour (only acted on in <see cref="SeamMode.Adapt"/> layouts).</param>
    public static MeshData GenerateTerrainMesh(float[,] heightMap, int metersPerVertice, int levelOfDetail, int levelOfDetailNext,
        bool[] straightenOutSouthNorthWestEast, SeamMode seamMode, bool colliderMesh)
    {
        int s = MapGenerator.lodIndexToIncrement[levelOfDetail];
        int t = MapGenerator.lodIndexToIncrement[levelOfDetailNext];
        int maxInc = EndlessTerrain.maxLODIncrement;
        int mapSize = heightMap.GetLength(0);

        int b, n;
        switch (seamMode)
        {
            case SeamMode.None:
            case SeamMode.Adapt:
                // The window reaches one step past the mesh on each side, so the mesh covers the
                // same samples at each detail level. With maxInc 2 and a 13-wide map, step 1 gives
                // b 1 and n 11, step 2 gives b 0 and n 13, and both meshes run from sample 2 to
                // 10.
                b = maxInc - s;
                n = mapSize + 2 * s - 2 * maxInc;
                break;
            case SeamMode.Edge:
                b = 0;
                n = mapSize;
                break;
            default:
                b = 0;
                n = 0;
                break;
        }

        float meshSize = n - 3;
        float halfMeters = meshSize / 2f * metersPerVertice;
        var meshData = new MeshData(n, s, levelOfDetail, seamMode, colliderMesh);
        // An unknown seam value ends here with empty arrays and no Finish call.
        if (n == 0) return meshData;

        bool edge = seamMode == SeamMode.Edge;
        // Samples without a vertex stay 0, which is also the first mesh vertex's index, so quads
        // may only name corners that pass Exists.
        var indexMap = new int[mapSize, mapSize];

        // Index pass: border samples count down from −1, mesh samples up from 0, both in scan order.
        int meshIndex = 0, borderIndex = -1;
        for (int y = b; y < b + n; y++)
        {
            for (int j = 0; j < n; j++)
            {
                int x = b + j;
                if (!Exists(j, y - b, n, s, edge)) continue;
                bool border = j == 0 || j == n - 1 || y == b || y == b + n - 1;
                indexMap[x, y] = border ? borderIndex-- : meshIndex++;
            }
        }

        for (int y = b; y < b + n; y++)
        {
            int yy = y - b;
            for (int j = 0; j < n; j++)
            {
                if (!Exists(j, yy, n, s, edge)) continue;
                int x = b + j;
                int vertexIndex = indexMap[x, y];
                float height = heightMap[x, y];
                bool edgeConnection = edge && IsEdgeConnection(x, y, n, s);
                if (edgeConnection) height = EdgeConnectionHeight(heightMap, x, y, n, s);

                var percent = new Vector2((j - 1) / meshSize, (yy - 1) / meshSize);
                var position = new Vector3((j - 1) * metersPerVertice - halfMeters, height, halfMeters - (yy - 1) * metersPerVertice);
                meshData.AddVertex(position, percent, vertexIndex);

                if (!edge)
                {
                    if (x < b + n - s && y < b + n - s) AddQuad(meshData, indexMap, x, y, s);
                }
                else
                {
                    if (x == n - 1 || y == n - 1) continue;
                    if (edgeConnection)
                    {
                        // From the low sides of ring two the next cell already lies in a coarse
                        // quad, so a unit quad would overlap it.
                        if (y != 2 && x != 2) AddQuad(meshData, indexMap, x, y, 1);
                    }
                    else
                    {
                        // The far sides of ring two take unit quads because their cells lead out
                        // into the full-detail rings.
                        bool coarse = IsLatticePoint(x, y, n, s) && y != n - 3 && x != n - 3;
                        AddQuad(meshData, indexMap, x, y, coarse ? s : 1);
                    }
                }
            }
        }

        // Must run before Finish, which derives the normals from these vertices and copies them.
        if (!edge && straightenOutSouthNorthWestEast != null) Straighten(meshData, straightenOutSouthNorthWestEast, (n - 1) / s - 1, s, t);

        meshData.Finish();
        return meshData;
    }

    /// <summary>Whether window sample (j, y) carries a vertex (border or mesh).</summary>
    static bool Exists(int j, int y, int n, int s, bool edge)
    {
        if (!edge) return j % s == 0 && y % s == 0;
        if (j == 0 || j == n - 1 || y == 0 || y == n - 1) return true;
        bool core = j >= 3 && j <= n - 4 && y >= 3 && y <= n - 4;
        return !core || ((j - 2) % s == 0 && (y - 2) % s == 0);
    }

    static bool IsBorderOrRingOne(int x, int y, int n)
        => x <= 1 || y <= 1 || x >= n - 2 || y >= n - 2;

    static bool IsLatticePoint(int x, int y, int n, int s)
        => !IsBorderOrRingOne(x, y, n) && (x - 2) % s == 0 && (y - 2) % s == 0;

    static bool IsEdgeConnection(int x, int y, int n, int s)
    {
        bool ringTwo = x == 2 || y == 2 || x == n - 3 || y == n - 3;
        return ringTwo && !IsBorderOrRingOne(x, y, n) && !IsLatticePoint(x, y, n, s);
    }

    /// <summary>Puts a full-detail ring vertex onto the coarse core's edge so the two meet without a crack.</summary>
    static float EdgeConnectionHeight(float[,] map, int x, int y, int n, int s)
    {
        // With s 4 and y 7 on a side column, di is 1, so the height is three quarters of sample 6
        // plus a quarter of sample 10. Both are lattice points, which keep their map heights.
        float hA, hB, d;
        if ((x == 2 || x == n - 3) && (y - 2) % s != 0)
        {
            int di = (y - 2) % s;
            d = di;
            hA = map[x, y - di];
            hB = map[x, y + s - di];
        }
        else
        {
            int di = (x - 2) % s;
            d = di;
            hA = map[x - di, y];
            hB = map[x + s - di, y];
        }
        float f = d / s;
        return (1 - f) * hA + f * hB;
    }

    /// <summary>
    /// Since z falls as y grows, this corner order makes both face normals point up.
    /// </summary>
    static void AddQuad(MeshData meshData, int[,] v, int x, int y, int k)
    {
        meshData.AddTriangle(v[x, y], v[x + k, y + k], v[x, y + k]);
        meshData.AddTriangle(v[x + k, y + k], v[x, y], v[x + k, y]);
    }

    /// <summary>Bends flagged sides onto the polyline of a neighbour with step <paramref name="t"/>.</summary>
    static void Straighten(MeshData meshData, bool[] sides, int m, int s, int t)
    {
        var verts = meshData.vertices;
        for (int side = 0; side < 4 && side < sides.Length; side++)
        {
            if (!sides[side]) continue;
            for (int k = 0; k < m; k++)
            {
                // With s 2 and t 8, vertex 5 has e 10 and rem 2, so it lands a quarter of the way
                // from vertex 4 to vertex 8. A t above s must be a multiple of s and divide (m -
                // 1) * s, or the far vertex can fall off the side.
                int e = k * s;
                int rem = e % t;
                if (rem == 0) continue;
                int k0 = (e - rem) / s;
                float a = verts[SideIndex(side, k0, m)].Y;
                float bh = verts[SideIndex(side, k0 + t / s, m)].Y;
                int i = SideIndex(side, k, m);
                verts[i].Y = a + (bh - a) * rem / t;
            }
        }
    }

    /// <summary>
    /// Mesh vertices are numbered row by row, so row r, column c is r * m + c; sides 0 and 1 are
    /// the last and first rows, 2 and 3 the first and last columns.
    /// </summary>
    static int SideIndex(int side, int k, int m) => side switch
    {
        0 => (m - 1) * m + k,
        1 => k,
        2 => k * m,
        _ => k * m + m - 1,
    };
}

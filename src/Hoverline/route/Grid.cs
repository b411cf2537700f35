using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.route;

/// <summary>
/// The square navigation grid over which a level's route is searched: sized to hold the start (the
/// world origin) and the racing goal, with one node per cell placed on the terrain of its own height
/// map. Height map and nodes are built on worker threads; <see cref="OnCreated"/> reports completion.
/// </summary>
public sealed class Grid : Component
{
    // Scene values.
    public bool displayGridGizmos;
    /// <summary>Physics layers whose colliders make a node unwalkable; 0 makes everything walkable.</summary>
    public int unwalkableMask;
    /// <summary>Half the edge length of a cell, in metres.</summary>
    public float nodeRadius = 50f;
    public bool useHeights = true;

    public Vector2 gridWorldSize;
    public float nodeDiameter;
    public GridCoordinate numNodes;
    public Vector3 worldBottomLeft;
    /// <summary>Race goal (x, z) relative to the world origin.</summary>
    public Vector2 racingGoal;
    /// <summary>Centre (x, z) of the grid area.</summary>
    public Vector2 halfwayToGoal2D;
    /// <summary>Samples per side of the square height map; always odd.</summary>
    public int heightmapSizeInIndices;
    public float metersVertSpacing = 100f;
    /// <summary>Supplies the vertex spacing; set by <see cref="RecalculateGrid(MissionData, NoiseData, TerrainData, float)"/>.</summary>
    public TerrainData? terrainData;
    /// <summary>The height map of the grid area.</summary>
    public MapData mapData;
    /// <summary>The same array as <see cref="mapData"/>, null before the first map.</summary>
    public float[,]? heightMap;
    public bool gridSet;

    /// <summary>
    /// Answers whether a box (centre, half extent, layer mask) overlaps a collider; needed only when
    /// <see cref="unwalkableMask"/> is set. Runs on the worker building the nodes.
    /// </summary>
    public Func<Vector3, float, int, bool>? overlapQuery;

    public static event GridCreatedAction? OnCreated
    {
        add => RouteRun.Current.OnCreated += value;
        remove => RouteRun.Current.OnCreated -= value;
    }


    GridView view;
    int generation;
    long requestTicks, mapTicks;

    /// <summary>Wall time of the last height map (request to delivery) and node build (dispatch to delivery).</summary>
    public double heightMapMs { get; private set; }
    public double createGridMs { get; private set; }

    protected override void OnCreate() => nodeDiameter = nodeRadius * 2f;

    /// <summary>The nodes with the area they cover, as the last completed build left them.</summary>
    public GridView View => view;

    public int MaxSize => numNodes.x * numNodes.y;

    /// <summary>The direction (whole degrees 0..359) of the racing goal drawn from a mission's seed.</summary>
    public static int GoalAngle(int angleSeed) => RaceGoal.Angle(angleSeed);

    /// <summary>Sizes of a grid for a goal; pure, so the rules can be checked without building anything.</summary>
    public readonly record struct Layout(Vector2 racingGoal, Vector2 halfwayToGoal2D, Vector2 gridWorldSize, GridCoordinate numNodes, int heightmapSizeInIndices);

    public static Layout ComputeLayout(int angleDegrees, float raceDst, float gridSizeMultiplier, float nodeDiameter, float metersVertSpacing)
    {
        var goal = RaceGoal.Toward(angleDegrees, raceDst);
        var half = goal / 2f;
        // Cut towards zero to whole vertex spacings (the remainder keeps the sign of the value).
        half = new Vector2(half.X - half.X % metersVertSpacing, half.Y - half.Y % metersVertSpacing);
        float m = MathF.Max(MathF.Abs(goal.X), MathF.Abs(goal.Y)) * gridSizeMultiplier;
        int nx = (int)MathF.Ceiling(m / nodeDiameter);
        int ny = nx;
        if (nx % 2 != 0) nx++;
        if (ny % 2 != 0) ny++;
        int k = (int)MathF.Ceiling(m / metersVertSpacing);
        if (k % 2 != 0) k++;
        var size = new Vector2(nodeDiameter * nx, nodeDiameter * ny);
        return new Layout(goal, half, size, new GridCoordinate(nx, ny), k + 1);
    }

    /// <summary>Starts a grid for a level from its mission and terrain settings; finishes with <see cref="OnCreated"/>.</summary>
    public void RecalculateGrid(MissionData missionData, NoiseData noiseData, TerrainData terrainData, float gridSizeMultiplier)
    {
        ArgumentNullException.ThrowIfNull(missionData);
        ArgumentNullException.ThrowIfNull(terrainData);
        this.terrainData = terrainData;
        RecalculateGrid(missionData.angleSeed, missionData.raceDst, terrainData.metersVertSpacing, gridSizeMultiplier,
            HeightMapWork(noiseData, WorkExecutor.current.abort.TryTake));
    }

    /// <summary>
    /// The grid's height-map work: the level's noise field without seam rows or falloff. It gives up
    /// when <paramref name="tryTakeAbort"/> takes the abort.
    /// </summary>
    public static Func<int, Vector2, float[,]?> HeightMapWork(NoiseData noiseData, Func<bool>? tryTakeAbort)
    {
        ArgumentNullException.ThrowIfNull(noiseData);
        return (size, centre) => noiseData.GenerateNoiseMap(size, size, centre, tryTakeAbort);
    }

    /// <summary>
    /// Starts a grid for a level: goal direction, sizes, then height map and nodes on workers.
    /// <paramref name="generateHeightMap"/> gets (samples per side, centre in sample units) and runs on
    /// a worker; it returns no map when the work was aborted.
    /// </summary>
    public void RecalculateGrid(int angleSeed, float raceDst, float vertSpacing, float gridSizeMultiplier, Func<int, Vector2, float[,]?> generateHeightMap)
    {
        ArgumentNullException.ThrowIfNull(generateHeightMap);
        metersVertSpacing = vertSpacing;
        var layout = ComputeLayout(GoalAngle(angleSeed), raceDst, gridSizeMultiplier, nodeDiameter, metersVertSpacing);
        racingGoal = layout.racingGoal;
        if (!useHeights) return;

        halfwayToGoal2D = layout.halfwayToGoal2D;
        transform.localPosition = new Vector3(halfwayToGoal2D.X, 0f, halfwayToGoal2D.Y);
        numNodes = layout.numNodes;
        Log.Info("numnodes x " + numNodes.x + " y " + numNodes.y);
        heightmapSizeInIndices = layout.heightmapSizeInIndices;
        gridWorldSize = layout.gridWorldSize;

        int size = heightmapSizeInIndices;
        var centre = halfwayToGoal2D / metersVertSpacing;
        int id = ++generation;
        requestTicks = Stopwatch.GetTimestamp();
        ThreadedDataRequester.RequestData(() => generateHeightMap(size, centre), result => OnMapDataReceived(id, result as float[,]));
    }

    /// <summary>Drops the results of every build in flight (the player moved on to another level).</summary>
    public void StopWork() => generation++;

    void OnMapDataReceived(int id, float[,]? map)
    {
        if (id != generation) return;
        if (map == null)
        {
            Log.Info("Grid: height map aborted");
            return;
        }
        OnMapDataReceived(new MapData(map));
    }

    /// <summary>Stores the map and builds the nodes over it on a worker.</summary>
    public void OnMapDataReceived(MapData received)
    {
        var map = received.heightMap ?? throw new ArgumentException("the map data holds no heights", nameof(received));
        long t0 = Stopwatch.GetTimestamp();
        mapTicks = t0;
        heightMapMs = Stopwatch.GetElapsedTime(requestTicks, t0).TotalMilliseconds;
        heightMap = map;
        mapData = received;
        var position = transform.localPosition;
        var count = numNodes;
        var size = gridWorldSize;
        float diameter = nodeDiameter, radius = nodeRadius;
        bool heights = useHeights;
        int mask = unwalkableMask;
        // Without a query of its own the grid asks the physics world (a box per cell, on the worker).
        var query = overlapQuery ?? (mask != 0 ? PhysicsOverlap : null);
        var bottomLeft = BottomLeft(position, size);
        worldBottomLeft = bottomLeft;
        int id = generation;
        ThreadedDataRequester.RequestData(
            () => BuildNodes(count, bottomLeft, diameter, radius, size, map, heights, mask, query),
            result => OnGridReceived(id, (GridView)result!));
        Log.Info("Grid found: " + Stopwatch.GetElapsedTime(t0).TotalMilliseconds.ToString("F1") + " ms");
    }

    /// <summary>Stores a grid built over the current area and raises <see cref="OnCreated"/>.</summary>
    public void OnGridReceived(GridView nodes) => OnGridReceived(generation, nodes);

    void OnGridReceived(int id, GridView nodes)
    {
        if (id != generation) return;
        long t0 = Stopwatch.GetTimestamp();
        createGridMs = Stopwatch.GetElapsedTime(mapTicks, t0).TotalMilliseconds;
        view = nodes;
        gridSet = true;
        Log.Info("Time OnGridreceived: " + Stopwatch.GetElapsedTime(t0).TotalMilliseconds.ToString("F1") + " ms");
        RouteRun.Current.OnCreated?.Invoke();
    }

    /// <summary>Installs a ready grid (small fixtures and tools that bring their own nodes).</summary>
    internal void UseNodes(GridView nodes)
    {
        numNodes = new GridCoordinate(nodes.numX, nodes.numY);
        worldBottomLeft = nodes.worldBottomLeft;
        gridWorldSize = nodes.gridWorldSize;
        view = nodes;
        gridSet = true;
    }

    static bool PhysicsOverlap(Vector3 centre, float halfExtent, int mask) =>
        Hoverline.Engine.Physics.Physics.OverlapBox(centre, new Vector3(halfExtent), Quaternion.Identity, mask).Length > 0;

    static Vector3 BottomLeft(Vector3 position, Vector2 size) =>
        position - Vector3.UnitX * size.X / 2f - Vector3.UnitZ * size.Y / 2f;

    /// <summary>
    /// Builds the node array on the calling (worker) thread. The area size and the walkability mask
    /// are this grid's own; the corresponding arguments are kept for callers of the familiar signature.
    /// </summary>
    public GridView CreateGrid(GridCoordinate numNodes, Vector3 position, Vector2 gridWorldSize, float nodeDiameter, float nodeRadius, int unwalkablemask, bool useHeights)
    {
        _ = gridWorldSize;
        _ = unwalkablemask;
        var size = this.gridWorldSize;
        worldBottomLeft = BottomLeft(position, size);
        return BuildNodes(numNodes, worldBottomLeft, nodeDiameter, nodeRadius, size, heightMap, useHeights, unwalkableMask, overlapQuery);
    }

    /// <summary>
    /// One node per cell at the cell centre, lifted onto the height map when heights are used; flat
    /// arrays filled a column at a time (in parallel unless the walkability check asks the physics world).
    /// </summary>
    public static GridView BuildNodes(GridCoordinate numNodes, Vector3 bottomLeft, float nodeDiameter, float nodeRadius, Vector2 gridWorldSize,
        float[,]? map, bool useHeights, int unwalkableMask, Func<Vector3, float, int, bool>? overlapQuery)
    {
        int numX = numNodes.x, numY = numNodes.y;
        var positions = GC.AllocateUninitializedArray<Vector3>(numX * numY);
        var walkable = GC.AllocateUninitializedArray<bool>(numX * numY);
        var column = new NodeColumns(positions, walkable, numY, bottomLeft, nodeDiameter, nodeRadius, gridWorldSize,
            useHeights ? map : null, unwalkableMask != 0 ? overlapQuery : null, unwalkableMask);
        // Physics queries are not safe to issue from several threads at once.
        if (column.checksWalk) for (int x = 0; x < numX; x++) column.Fill(x);
        else Parallel.For(0, numX, column.Fill);
        return new GridView(positions, walkable, numX, numY, bottomLeft, gridWorldSize);
    }

    sealed class NodeColumns(Vector3[] positions, bool[] walkable, int numY, Vector3 bottomLeft, float nodeDiameter, float nodeRadius,
        Vector2 gridWorldSize, float[,]? map, Func<Vector3, float, int, bool>? overlapQuery, int unwalkableMask)
    {
        public bool checksWalk => overlapQuery != null;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Fill(int x)
        {
            for (int y = 0; y < numY; y++)
            {
                var p = bottomLeft + new Vector3(x * nodeDiameter + nodeRadius, 0f, y * nodeDiameter + nodeRadius);
                // The overlap box sits at the flat cell centre, before the height is applied.
                walkable[x * numY + y] = overlapQuery == null || !overlapQuery(p, nodeRadius, unwalkableMask);
                if (map != null) p.Y = ExactHeight(p, map, bottomLeft, gridWorldSize);
                positions[x * numY + y] = p;
            }
        }
    }

    public Node GetNodeFromWorldPos(Vector3 worldPosition) => view.GetNodeFromWorldPos(worldPosition);

    public List<Node> GetNeighbors(Node node)
    {
        var buffer = new Node[8];
        int n = view.GetNeighbors(node, buffer);
        var list = new List<Node>(n);
        for (int i = 0; i < n; i++) list.Add(buffer[i]);
        return list;
    }

    /// <summary>Height of the map sample nearest to the position (the map is stretched over the grid area).</summary>
    public float GetClosestHeightFromNodeWorldPos(Vector3 worldPosition, float[,] heightMap) =>
        ClosestHeight(worldPosition, heightMap, worldBottomLeft, gridWorldSize);

    /// <summary>Height on the plane of the map-cell triangle holding the position.</summary>
    public float GetExactHeightFromNodeWorldPos(Vector3 worldPosition, float[,] heightMap) =>
        ExactHeight(worldPosition, heightMap, worldBottomLeft, gridWorldSize);

    public static float ClosestHeight(Vector3 p, float[,] map, Vector3 bottomLeft, Vector2 size) => GridHeights.ClosestHeight(p, map, bottomLeft, size);

    public static float ExactHeight(Vector3 p, float[,] map, Vector3 bottomLeft, Vector2 size) => GridHeights.ExactHeight(p, map, bottomLeft, size);

    /// <summary>The height map with the area it covers, for whoever reads the ground from it; null before the first map.</summary>
    public GridHeights? Heights => heightMap == null ? null : new GridHeights(heightMap, worldBottomLeft, gridWorldSize);
}

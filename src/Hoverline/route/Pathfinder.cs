using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Hoverline.Engine.Core;
using Hoverline.work;

namespace Hoverline.route;

/// <summary>
/// A* over the navigation grid with extra costs for climbing, descending and high ground, so routes
/// prefer low, even terrain. Runs on the request's worker thread.
/// </summary>
public sealed class Pathfinder : Component
{
    /// <summary>Weight per metre of climb between neighbouring nodes.</summary>
    public float inclineCost;
    /// <summary>Weight per metre of descent.</summary>
    public float declineCost;
    /// <summary>Weight per metre of absolute height of the node entered.</summary>
    public float elevationCost;
    public Grid? grid;

    /// <summary>Nodes taken off the open set by the last search that ended (for throughput figures).</summary>
    public static ref long lastExpandedNodes => ref RouteRun.Current.lastExpandedNodes;

    protected override void OnCreate() => grid = GetComponent<Grid>();

    /// <summary>Straight steps cost 10 and diagonal ones 14, whatever the cell size.</summary>
    public static int GetDistance(Node nodeA, Node nodeB) => GetDistance(nodeA.gridCoordinate, nodeB.gridCoordinate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetDistance(GridCoordinate a, GridCoordinate b) => GetDistance(a.x, a.y, b.x, b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int GetDistance(int ax, int ay, int bx, int by)
    {
        int dx = Math.Abs(bx - ax);
        int dy = Math.Abs(by - ay);
        return dx > dy ? 14 * dy + 10 * (dx - dy) : 14 * dx + 10 * (dy - dx);
    }

    /// <summary>Extra cost of stepping from a node at <paramref name="fromY"/> into one at <paramref name="toY"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int StepPenalty(float fromY, float toY, float inclineCost, float declineCost, float elevationCost)
    {
        float dy = toY - fromY;
        float weight = dy > 0f ? inclineCost : declineCost;
        return (int)MathF.Ceiling(MathF.Abs(dy) * weight + toY * elevationCost);
    }

    /// <summary>Searches the grid as it is now; gives up when the run's abort flag is found set.</summary>
    public void FindPath(PathRequestData request, Action<PathResultData> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        var view = grid?.View ?? default;
        onFinished(FindPath(view, request, inclineCost, declineCost, elevationCost, WorkExecutor.current.abort.TryTake));
    }

    /// <summary>
    /// The search itself, on a fixed node array. <paramref name="tryTakeAbort"/> is polled every step;
    /// when it takes the abort the search ends with a failure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PathResultData FindPath(GridView view, PathRequestData request, float inclineCost, float declineCost, float elevationCost, Func<bool>? tryTakeAbort = null)
    {
        var sw = Stopwatch.StartNew();
        if (view.isEmpty) return Failure(request);
        int startNode = view.IndexFromWorldPos(request.pathStart);
        int targetNode = view.IndexFromWorldPos(request.pathTarget);
        var walkable = view.walkable;
        var positions = view.positions;
        if (!walkable[startNode] || !walkable[targetNode]) return Failure(request);

        int numX = view.numX, numY = view.numY;
        var open = new Heap(view.MaxSize);
        var gCost = open.gCost;
        var hCost = open.hCost;
        // Written before it is read: a node gets its predecessor when it enters the open set.
        var from = GC.AllocateUninitializedArray<int>(view.MaxSize);
        var closed = new bool[view.MaxSize];
        int tx = targetNode / numY, ty = targetNode % numY;
        gCost[startNode] = 0;
        hCost[startNode] = 0;
        open.Add(startNode);
        long expanded = 0;
        bool found = false;
        while (open.Count > 0)
        {
            if (tryTakeAbort != null && tryTakeAbort()) break;
            int current = open.RemoveFirst();
            expanded++;
            closed[current] = true;
            if (current == targetNode)
            {
                found = true;
                break;
            }
            int cx = current / numY, cyi = current % numY;
            float cy = positions[current].Y;
            int cg = gCost[current];
            // Neighbours in the grid's order: dx outer, dy inner, diagonals included.
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = cx + dx;
                if ((uint)x >= (uint)numX) continue;
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int y = cyi + dy;
                    if ((uint)y >= (uint)numY) continue;
                    int nb = x * numY + y;
                    if (!walkable[nb] || closed[nb]) continue;
                    int step = dx != 0 && dy != 0 ? 14 : 10;
                    int newCost = cg + step + StepPenalty(cy, positions[nb].Y, inclineCost, declineCost, elevationCost);
                    bool inOpen = open.Contains(nb);
                    if (!inOpen || newCost < gCost[nb])
                    {
                        gCost[nb] = newCost;
                        hCost[nb] = GetDistance(x, y, tx, ty);
                        from[nb] = current;
                        if (inOpen) open.UpdateItem(nb);
                        else open.Add(nb);
                    }
                }
            }
        }
        Interlocked.Exchange(ref lastExpandedNodes, expanded);
        if (!found)
        {
            Log.Info("returning resultdata, success f");
            return Failure(request);
        }

        var wayNodes = new List<Node>();
        for (int node = targetNode; node != startNode; node = from[node]) wayNodes.Add(view.NodeAt(node));
        wayNodes.Reverse();
        var waypoints = SimplifyPath(wayNodes);
        var wayPositions = new Vector3[wayNodes.Count];
        for (int i = 0; i < wayPositions.Length; i++) wayPositions[i] = wayNodes[i].worldPosition;
        bool success = waypoints.Length > 0;
        Log.Info("Path found: " + sw.Elapsed.TotalMilliseconds.ToString("F1") + " ms");
        Log.Info("Path success");
        Log.Info("returning resultdata, success " + (success ? "t" : "f"));
        return new PathResultData(wayNodes, wayPositions, waypoints, success, request.callback);
    }

    /// <summary>Keeps the nodes where the direction changes, and the last one; never the first.</summary>
    public static Vector3[] SimplifyPath(List<Node> wayNodes)
    {
        var waypoints = new List<Vector3>();
        var dirOld = new GridCoordinate(0, 0);
        for (int i = 1; i < wayNodes.Count; i++)
        {
            var dir = wayNodes[i].gridCoordinate - wayNodes[i - 1].gridCoordinate;
            if (dir != dirOld || i == wayNodes.Count - 1) waypoints.Add(wayNodes[i].worldPosition);
            dirOld = dir;
        }
        return waypoints.ToArray();
    }

    static PathResultData Failure(PathRequestData request) => new([], [], [], false, request.callback);
}

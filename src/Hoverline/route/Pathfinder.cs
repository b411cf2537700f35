using System.Diagnostics;
using System.Numerics;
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
    public static long lastExpandedNodes;

    protected override void OnCreate() => grid = GetComponent<Grid>();

    /// <summary>Straight steps cost 10 and diagonal ones 14, whatever the cell size.</summary>
    public static int GetDistance(Node nodeA, Node nodeB)
    {
        int dx = Math.Abs(nodeB.gridCoordinate.x - nodeA.gridCoordinate.x);
        int dy = Math.Abs(nodeB.gridCoordinate.y - nodeA.gridCoordinate.y);
        return dx > dy ? 14 * dy + 10 * (dx - dy) : 14 * dx + 10 * (dy - dx);
    }

    /// <summary>Extra cost of stepping from a node at <paramref name="fromY"/> into one at <paramref name="toY"/>.</summary>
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
    public static PathResultData FindPath(GridView view, PathRequestData request, float inclineCost, float declineCost, float elevationCost, Func<bool>? tryTakeAbort = null)
    {
        var sw = Stopwatch.StartNew();
        if (view.isEmpty) return Failure(request);
        var startNode = view.GetNodeFromWorldPos(request.pathStart);
        var targetNode = view.GetNodeFromWorldPos(request.pathTarget);
        if (!startNode.walkable || !targetNode.walkable) return Failure(request);

        var open = new Heap<Node>(view.MaxSize);
        // The closed set: one flag per node, indexed by grid coordinate.
        var closed = new bool[view.MaxSize];
        int numY = view.numY;
        var neighbours = new Node[8];
        open.Add(startNode);
        long expanded = 0;
        bool found = false;
        while (open.Count > 0)
        {
            if (tryTakeAbort != null && tryTakeAbort()) break;
            var current = open.RemoveFirst();
            expanded++;
            closed[current.gridCoordinate.x * numY + current.gridCoordinate.y] = true;
            if (ReferenceEquals(current, targetNode))
            {
                found = true;
                break;
            }
            int n = view.GetNeighbors(current, neighbours);
            float cy = current.worldPosition.Y;
            for (int k = 0; k < n; k++)
            {
                var nb = neighbours[k];
                if (!nb.walkable || closed[nb.gridCoordinate.x * numY + nb.gridCoordinate.y]) continue;
                int newCost = current.gCost + GetDistance(current, nb) + StepPenalty(cy, nb.worldPosition.Y, inclineCost, declineCost, elevationCost);
                bool inOpen = open.Contains(nb);
                if (newCost < nb.gCost || !inOpen)
                {
                    nb.gCost = newCost;
                    nb.hCost = GetDistance(nb, targetNode);
                    nb.from = current;
                    if (inOpen) open.UpdateItem(nb);
                    else open.Add(nb);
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
        for (var node = targetNode; !ReferenceEquals(node, startNode); node = node.from!) wayNodes.Add(node);
        wayNodes.Reverse();
        var waypoints = SimplifyPath(wayNodes);
        var positions = new Vector3[wayNodes.Count];
        for (int i = 0; i < positions.Length; i++) positions[i] = wayNodes[i].worldPosition;
        bool success = waypoints.Length > 0;
        Log.Info("Path found: " + sw.Elapsed.TotalMilliseconds.ToString("F1") + " ms");
        Log.Info("Path success");
        Log.Info("returning resultdata, success " + (success ? "t" : "f"));
        return new PathResultData(wayNodes, positions, waypoints, success, request.callback);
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

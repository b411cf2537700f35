using Hoverline.Engine.Core;

namespace Hoverline.route;

/// <summary>
/// Builds the route object: tagged "Path" at the world origin; its first child carries the grid, the
/// path finder and the path-request manager, its second child is the folder for course markers.
/// </summary>
public static class RouteObject
{
    public const string tag = "Path";

    public static SceneObject Create(RouteSettings settings) => Create(settings, out _, out _);

    /// <summary>The route object with the grid and path finder it carries.</summary>
    public static SceneObject Create(RouteSettings settings, out Grid grid, out Pathfinder pathfinder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var root = new SceneObject("Path") { tag = tag };
        var gridObject = new SceneObject("Grid", root.transform);
        grid = gridObject.AddComponent<Grid>(g =>
        {
            g.nodeRadius = settings.nodeRadius;
            g.useHeights = settings.useHeights;
            g.unwalkableMask = settings.unwalkableMask;
            g.displayGridGizmos = settings.displayGridGizmos;
        });
        pathfinder = gridObject.AddComponent<Pathfinder>(p =>
        {
            p.inclineCost = settings.inclineCost;
            p.declineCost = settings.declineCost;
            p.elevationCost = settings.elevationCost;
        });
        gridObject.AddComponent<PathRequestManager>();
        _ = new SceneObject("Markers", root.transform);
        return root;
    }
}

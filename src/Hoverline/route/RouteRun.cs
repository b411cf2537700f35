using Hoverline.Engine.Core;

namespace Hoverline.route;

/// <summary>The route planning's state for one run, held by the world: the scene's path-request manager, the grid's listeners, the last search's size.</summary>
public sealed class RouteRun
{
    /// <summary>The running world's route state (any thread: worker jobs run in their world's context).</summary>
    public static RouteRun Current => World.Current.Get<RouteRun>();

    public PathRequestManager? pathRequestManager;
    public long lastExpandedNodes;
    public GridCreatedAction? OnCreated;
}

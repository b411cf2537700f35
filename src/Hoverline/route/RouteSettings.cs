/*
 * Holds the route tuning read from JSON and range-checks its numbers. RouteObject.Create copies
 * all but minTrimmedRouteLength onto the grid and path finder, so changing a settings object later
 * does not reach a route already built.
 */
using Hoverline.Engine.Services;

namespace Hoverline.route;

/// <summary>The scene values of the route object (content/route/RouteSettings.json).</summary>
public sealed class RouteSettings : IValidatedResource
{
    public float nodeRadius;
    public bool useHeights;
    public int unwalkableMask;
    public bool displayGridGizmos;
    public float inclineCost;
    public float declineCost;
    public float elevationCost;
    public float minTrimmedRouteLength;

    public const string resourcePath = "route/RouteSettings";

    public static RouteSettings Load() => Resources.LoadJson<RouteSettings>(resourcePath);

    public void Validate(ResourceCheck check)
    {
        check.Range(nameof(nodeRadius), nodeRadius, 5f, 1000f);
        // Pathfinder.StepPenalty adds these weights to a step of 10 or 14: with inclineCost 2, a 3
        // m climb adds 6 before the elevation share.
        check.Range(nameof(inclineCost), inclineCost, 0f, 1000f);
        check.Range(nameof(declineCost), declineCost, 0f, 1000f);
        check.Range(nameof(elevationCost), elevationCost, 0f, 1000f);
        check.Range(nameof(minTrimmedRouteLength), minTrimmedRouteLength, 0f, 1e6f);
    }
}

using Hoverline.Engine.Services;

namespace Hoverline.route;

/// <summary>The scene values of the route object (content/route/RouteSettings.json).</summary>
public sealed class RouteSettings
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
}

using Hoverline.Engine.Core;

namespace Hoverline.route;

/// <summary>
/// The sampling constants every user of the evenly spaced points shares, and a development aid that
/// puts shootable marker spheres along the first test path of a <see cref="PathCreator"/>.
/// </summary>
public sealed class PathPlacer : Component
{
    /// <summary>Metres between consecutive evenly spaced points.</summary>
    public const float spacing = 100f;

    /// <summary>Curve samples per metre of estimated segment length.</summary>
    public const float resolution = 20f;

    public int gizmoSpacing = 100;
}

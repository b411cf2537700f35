using Hoverline.Engine.Core;

namespace Hoverline.bike;

/// <summary>The bike's state for one run, held by the world: the music track, the strafe gate.</summary>
public sealed class BikeRun
{
    /// <summary>The running world's bike state.</summary>
    public static BikeRun Current => World.Current.Get<BikeRun>();

    public int trackToPlay;
    public float strafeMinRollAngle = 5;
}

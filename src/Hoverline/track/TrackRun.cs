using Hoverline.Engine.Core;

namespace Hoverline.track;

/// <summary>The course's state for one run, held by the world: its width and the scenery draws.</summary>
public sealed class TrackRun
{
    /// <summary>The running world's course state.</summary>
    public static TrackRun Current => World.Current.Get<TrackRun>();

    public int curveWidth;
    public Random rockRandom = new(0);
    public Random houseRandom = new(0);
}

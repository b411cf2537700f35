namespace Hoverline.data;

/// <summary>One detail level of the endless terrain.</summary>
public struct LODInfo
{
    /// <summary>Index into <see cref="MapGenerator.lodIndexToIncrement"/>.</summary>
    public int lodIndex;

    /// <summary>Largest ring distance in metres at which this level is used.</summary>
    public float visibleDstThreshold;

    public LODInfo(int lodIndex, float visibleDstThreshold)
    {
        this.lodIndex = lodIndex;
        this.visibleDstThreshold = visibleDstThreshold;
    }
}

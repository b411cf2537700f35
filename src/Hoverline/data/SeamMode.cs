namespace Hoverline.data;

/// <summary>How chunks of different detail meet along their borders.</summary>
public enum SeamMode
{
    /// <summary>Uniform grid at the level's step; neighbours of other levels are not treated.</summary>
    None = 0,

    /// <summary>Coarse interior framed by two full-detail rings whose heights follow the interior.</summary>
    Edge = 1,

    /// <summary>Uniform grid; an edge next to a coarser neighbour is bent onto that neighbour's edge.</summary>
    Adapt = 2,
}

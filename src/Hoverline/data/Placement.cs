namespace Hoverline.data;

/// <summary>Where a hover engine sits; front engines take the front tuning, all others the back tuning.</summary>
public enum Placement
{
    FL = 0,
    FR = 1,
    BL = 2,
    BR = 3,
    B = 4,
    F = 5,
}

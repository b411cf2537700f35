namespace Hoverline.enemies;

/// <summary>A diamond was collected.</summary>
public delegate void DiamondPickupAction();

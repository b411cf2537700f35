namespace Hoverline.data;

/// <summary>The planets the level-selection carousel cycles through; only the count is used.</summary>
public enum Planets { FOREST = 0, DESERT = 1, WINTER = 2 }

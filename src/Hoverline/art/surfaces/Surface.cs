namespace Hoverline.art.surfaces;

/// <summary>The kinds of ground a colouring layer's procedural texture can show.</summary>
public enum Surface { Grass, Moss, Dirt, Mud, Sand, Sandstone, Gravel, Rock, Snow, Ice, Water }

namespace Hoverline.Engine.UI;

/// <summary>Simple draws the whole sprite; Filled draws the part given by the fill amount.</summary>
public enum ImageType { Simple, Filled }

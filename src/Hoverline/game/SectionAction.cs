namespace Hoverline.game;

/// <summary>A split point of the course was reached: 1, 2, 3 at the quarters, 4 at the finish.</summary>
public delegate void SectionAction(int section);

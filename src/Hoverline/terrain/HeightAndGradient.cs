namespace Hoverline.terrain;

/// <summary>A bilinear height between four map samples and its slope along x and y.</summary>
public readonly record struct HeightAndGradient(float height, float gradientX, float gradientY);

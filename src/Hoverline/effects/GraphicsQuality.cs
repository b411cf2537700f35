namespace Hoverline.effects;

/// <summary>How much the race draws: view distance, multisampling and full-screen effects.</summary>
public enum GraphicsQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}

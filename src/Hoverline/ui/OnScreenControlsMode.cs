namespace Hoverline.ui;

/// <summary>When the race shows its on-screen pedals and buttons.</summary>
public enum OnScreenControlsMode
{
    /// <summary>Once the window has reported a touch: a desktop race is not covered by phone controls.</summary>
    Auto = 0,
    Always = 1,
    Never = 2,
}

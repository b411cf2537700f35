namespace Hoverline.Engine.Animation;

/// <summary>Normal follows the scaled game clock; UnscaledTime keeps playing while the game is paused.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

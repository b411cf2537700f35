namespace Hoverline.Engine.Animation;

/// <summary>
/// What a clip curve drives on its target: a channel of the local position, of the local Euler
/// rotation (degrees) or of the local scale; or the opacity of a widget (its group, else its colour).
/// </summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    Alpha,
}

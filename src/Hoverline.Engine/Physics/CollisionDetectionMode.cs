namespace Hoverline.Engine.Physics;

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept contacts so fast bodies cannot tunnel through thin walls or terrain.</summary>
    Continuous,
}

namespace Hoverline.Engine.Physics;

/// <summary>How a force handed to a rigid body is turned into motion.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (uses the mass).</summary>
    Force,
    /// <summary>Metres per second squared over the next physics step (ignores the mass).</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once (uses the mass).</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (ignores the mass).</summary>
    VelocityChange,
}

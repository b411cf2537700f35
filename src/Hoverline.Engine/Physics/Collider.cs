using Hoverline.Engine.Core;

namespace Hoverline.Engine.Physics;

/// <summary>Base of every collision shape on a scene object.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

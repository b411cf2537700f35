using Hoverline.Engine.Core;

namespace Hoverline.game;

/// <summary>On the persistent loading screen ("CanvasLoad"): carries the options panel into the race scene.</summary>
public sealed class SceneGameObjectReferences : Component
{
    public SceneObject? goCanvasOptions;
}

using Hoverline.Engine.Core;

namespace Hoverline.ui;

/// <summary>The most a canvas may grow with the player's widget size, where its neighbours on other canvases need the room.</summary>
public sealed class UiScaleLimit : Component
{
    public Func<float> max = static () => float.PositiveInfinity;
}

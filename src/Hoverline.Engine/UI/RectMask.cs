using Hoverline.Engine.Core;

namespace Hoverline.Engine.UI;

/// <summary>Clips the children of its widget to the widget's rect, for drawing and for the pointer.</summary>
public sealed class RectMask : Component
{
}

using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.UI;

/// <summary>One pointer (the mouse or a finger) as the widget handlers see it. Screen pixels, y up.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => this.pointerId = pointerId;

    /// <summary>The finger id; the mouse is 0.</summary>
    public int pointerId { get; }
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public bool pressed { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>The widget under the pointer (the topmost raycast target), or null.</summary>
    public SceneObject? hovered { get; internal set; }
    /// <summary>The object that received the press, or null.</summary>
    public SceneObject? pointerPress { get; internal set; }
    /// <summary>Set false by a press handler that wants every movement at once (a slider).</summary>
    public bool useDragThreshold { get; set; } = true;
    /// <summary>Real time of the last click, for double-click checks.</summary>
    public double clickTime { get; internal set; }
}

namespace Hoverline.Engine.UI;

/// <summary>Every frame the pointer pressed on this widget moves, until it is released.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

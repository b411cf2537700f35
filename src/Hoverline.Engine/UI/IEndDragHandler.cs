namespace Hoverline.Engine.UI;

/// <summary>The pointer that was dragging from this widget was released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

namespace Hoverline.Engine.UI;

/// <summary>The pointer pressed on this widget started moving.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

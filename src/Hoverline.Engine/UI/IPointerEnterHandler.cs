namespace Hoverline.Engine.UI;

/// <summary>The pointer moved onto this widget or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

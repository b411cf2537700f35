namespace Hoverline.Engine.UI;

/// <summary>A pointer went down over this widget (or a child that does not handle it).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

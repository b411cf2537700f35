namespace Hoverline.Engine.UI;

/// <summary>The pointer left this widget and all its children (or was lifted off a touch screen).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

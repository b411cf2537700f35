namespace Hoverline.Engine.UI;

/// <summary>The pointer went down and was released over this same widget.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

namespace Hoverline.Engine.UI;

/// <summary>A focusable widget that is no button or toggle and does something when confirmed from the keys or pad.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}

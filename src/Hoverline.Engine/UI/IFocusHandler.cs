namespace Hoverline.Engine.UI;

/// <summary>Hears when the keys or pad move the focus onto or off its widget (as the pointer's enter and exit).</summary>
public interface IFocusHandler
{
    void OnFocusChanged(bool focused);
}

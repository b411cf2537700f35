namespace Hoverline.Engine.UI;

/// <summary>A flat rounded background that groups widgets (a menu, a dialog, the pause overlay).</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        color = UiTheme.panel;
        cornerRadius = UiTheme.cornerRadius;
    }
}

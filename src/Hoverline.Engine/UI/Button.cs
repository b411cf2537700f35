namespace Hoverline.Engine.UI;

/// <summary>Runs <see cref="onClick"/> when pressed and released over itself while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    /// <summary>The label in a child "Text" (as the factory builds it), or null.</summary>
    public Text? label => transform.Find("Text")?.gameObject.GetComponent<Text>();

    public void OnPointerClick(PointerEventData e) => Press();

    // A darker shade of its colour still reads as pressable: a disabled button goes flat grey instead.
    protected override void ShowState(SelectionState state)
    {
        bool off = state == SelectionState.Disabled;
        if (targetGraphic is { } g) g.greyed = off;
        if (label is { } l) l.stateTint = off ? UiTheme.disabledLabel : Rendering.Color.white;
    }

    /// <summary>Clicks from code (keys, gamepad); nothing happens while not interactable or hidden.</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

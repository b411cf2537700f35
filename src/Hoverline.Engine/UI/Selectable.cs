using Hoverline.Engine.Core;

namespace Hoverline.Engine.UI;

/// <summary>
/// A control the pointer works (button, toggle, slider): tints its target graphic by state and
/// ignores the pointer while not interactable (itself or through an enclosing <see cref="CanvasGroup"/>).
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool interactableSelf = true;
    Graphic? target;
    bool targetSet;
    ColorBlock colorBlock = UiTheme.buttonColors;

    public bool interactable
    {
        get => interactableSelf;
        set { interactableSelf = value; RefreshTint(); }
    }

    /// <summary>The graphic tinted by state; the graphic on this object unless set.</summary>
    public Graphic? targetGraphic
    {
        get => targetSet ? target : gameObject.GetComponent<Graphic>();
        set
        {
            if (target != null)
            {
                target.stateTint = Rendering.Color.white;
                target.greyed = false;
            }
            target = value;
            targetSet = true;
            RefreshTint();
        }
    }

    public ColorBlock colors
    {
        get => colorBlock;
        set { colorBlock = value; RefreshTint(); }
    }

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public bool isPointerInside { get; private set; }
    public bool isPointerDown { get; private set; }

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled :
        isPointerDown ? SelectionState.Pressed :
        isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Interactable itself and not locked by an enclosing group.</summary>
    public bool IsInteractable()
    {
        if (!interactableSelf) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }

    protected internal override void OnEnable() => RefreshTint();

    protected internal override void OnDisable()
    {
        isPointerInside = isPointerDown = false;
        RefreshTint();
    }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    public void RefreshTint()
    {
        ShowState(currentState);
        var g = targetGraphic;
        if (g == null) return;
        g.stateTint = currentState switch
        {
            SelectionState.Disabled => colorBlock.disabled,
            SelectionState.Pressed => colorBlock.pressed,
            SelectionState.Highlighted => colorBlock.highlighted,
            _ => colorBlock.normal,
        };
    }

    /// <summary>Anything beyond the target's tint a control shows for its state.</summary>
    protected virtual void ShowState(SelectionState state) { }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; RefreshTint(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; RefreshTint(); }
    public virtual void OnPointerDown(PointerEventData e) { isPointerDown = true; RefreshTint(); }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; RefreshTint(); }
}

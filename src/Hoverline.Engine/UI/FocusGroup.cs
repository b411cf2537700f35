using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.UI;

/// <summary>
/// The controls of one panel that the keys and the pad walk through, in reading order. Of all shown
/// groups the topmost (highest canvas, then the one opened last) takes the input; the caller reads
/// the keys and hands this group moves, confirms and backs. Moves go to the nearest control in the
/// direction; up or down with none that way go along the reading order; a focused slider takes left
/// and right as steps. Only controls that are shown, usable and not covered by another widget take the
/// focus, and the focused one wears an outline.
/// </summary>
public sealed class FocusGroup : Component
{
    readonly List<SceneObject> items = new();
    readonly Dictionary<SceneObject, (Color color, float width, float radius)> ownOutline = new();
    SceneObject? marked;
    internal int enableSerial;
    int index = -1;

    public static readonly Color markColor = Color.white;
    /// <summary>Reference pixels: reads as a focus ring beside the panels' 2-pixel borders.</summary>
    public const float markWidth = 4f;
    public const float markRadius = 12f;

    /// <summary>Nothing focused is a place of its own (a menu whose centre is not a control); moves off the controls end there.</summary>
    public bool allowNone;
    /// <summary>Back with nothing to back out of inside the group: what its close or cancel button does.</summary>
    public Action? onBack;
    /// <summary>Left or right while nothing is focused (with <see cref="allowNone"/>): -1 or +1.</summary>
    public Action<int>? onSideStep;
    /// <summary>Confirm while nothing is focused (with <see cref="allowNone"/>).</summary>
    public Action? onConfirmNone;
    /// <summary>True while the group takes no input though shown (a scene change under way).</summary>
    public Func<bool>? blocked;

    public IReadOnlyList<SceneObject> controls => items;

    /// <summary>The focused control, or null.</summary>
    public SceneObject? focused => index >= 0 && index < items.Count ? items[index] : null;

    /// <summary>Appends controls in reading order.</summary>
    public FocusGroup Add(params Component[] controls)
    {
        foreach (var c in controls) if (c != null && !items.Contains(c.gameObject)) items.Add(c.gameObject);
        return this;
    }

    protected internal override void OnEnable()
    {
        var all = gameObject.world.widgets.focusGroups;
        if (!all.Contains(this)) all.Add(this);
        enableSerial = ++gameObject.world.widgets.focusSerial;
        index = -1;
        if (!allowNone) Settle();
        Paint();
    }

    protected internal override void OnDisable()
    {
        gameObject.world.widgets.focusGroups.Remove(this);
        SetIndex(-1);
        Paint();
    }

    protected internal override void OnLateUpdate()
    {
        // Only the group on top shows its mark; one under a dialog keeps its place for when it is back on top.
        if (Topmost() == this)
        {
            // A control that went away or got covered gives the focus back to the first one usable.
            if (focused is { } f && !Usable(f)) SetIndex(-1);
            if (index < 0 && !allowNone) Settle();
        }
        Paint();
    }

    /// <summary>The shown group that takes the keys now, or null.</summary>
    public static FocusGroup? Topmost()
    {
        var widgets = World.Current.widgets;
        FocusGroup? best = null;
        int bestOrder = 0;
        for (int i = widgets.focusGroups.Count - 1; i >= 0; i--)
        {
            var g = widgets.focusGroups[i];
            if (g.IsDestroyed) { widgets.focusGroups.RemoveAt(i); continue; }
            if (!g.isActiveAndEnabled) continue;
            int order = g.CanvasOrder();
            if (best == null || order > bestOrder || (order == bestOrder && g.enableSerial > best.enableSerial)) (best, bestOrder) = (g, order);
        }
        return best;
    }

    /// <summary>True when a group, or something else reading the same key, used a back this frame: nobody else acts on it.</summary>
    public static bool BackTakenThisFrame => World.Current.widgets.focusBackFrame == Time.frameCount;

    /// <summary>Tells the groups that this frame's back key was used elsewhere (the pause key opened the overlay).</summary>
    public static void TakeBack() => World.Current.widgets.focusBackFrame = Time.frameCount;

    int CanvasOrder()
    {
        int order = 0;
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) order = c.sortingOrder;
        return order;
    }

    /// <summary>Shown, interactable and the topmost widget at its centre.</summary>
    public bool Usable(SceneObject o)
    {
        if (o.IsDestroyed || !o.activeInHierarchy) return false;
        if (o.GetComponent<Selectable>() is { } s && (!s.isActiveAndEnabled || !s.IsInteractable())) return false;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.screenRect;
        var hit = gameObject.world.widgets.Raycast(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        for (var t = hit?.transform; t != null; t = t.parent) if (t.gameObject == o) return true;
        return false;
    }

    /// <summary>Focuses a control of the group (or nothing, with null).</summary>
    public void Focus(SceneObject? control)
    {
        SetIndex(control == null ? -1 : items.IndexOf(control));
        Paint();
    }

    void Settle()
    {
        for (int i = 0; i < items.Count; i++)
            if (Usable(items[i])) { SetIndex(i); return; }
    }

    /// <summary>A move by the keys or pad: dx, dy each -1, 0 or +1 (up is +1). False when the group had no use for it.</summary>
    public bool Move(int dx, int dy)
    {
        if (focused == null)
        {
            if (allowNone)
            {
                if (dy != 0) return Enter(dy > 0);
                if (dx != 0 && onSideStep != null) { onSideStep(dx); return true; }
                return false;
            }
            Settle();
            Paint();
            return focused != null;
        }
        if (dx != 0 && focused.GetComponent<Slider>() is { } slider)
        {
            Step(slider, dx);
            return true;
        }
        int next = Nearest(new Vector2(dx, dy));
        // Off the end of a row the focus stays; off the top or bottom it goes on in reading order
        // (or back to the centre).
        if (next < 0) next = dy == 0 ? index : allowNone ? -1 : Along(-dy);
        SetIndex(next);
        Paint();
        return true;
    }

    // From the centre: up reaches the first control above it, down the last one below (none: it stays).
    bool Enter(bool up)
    {
        var own = GetComponent<RectTransform>();
        float middle = own != null ? Centre(own.screenRect).Y : float.NaN;
        int n = items.Count;
        for (int k = 0; k < n; k++)
        {
            int i = up ? k : n - 1 - k;
            if (!Usable(items[i])) continue;
            float y = Centre(items[i].GetComponent<RectTransform>()!.screenRect).Y;
            if (!float.IsNaN(middle) && (up ? y <= middle : y >= middle)) continue;
            SetIndex(i);
            Paint();
            return true;
        }
        return false;
    }

    /// <summary>One step of the slider's range: a whole number, or a tenth.</summary>
    public static void Step(Slider s, int dir)
    {
        float range = MathF.Abs(s.maxValue - s.minValue);
        float step = s.wholeNumbers ? 1f : range / 10f;
        s.value += dir * step;
    }

    int Along(int dir)
    {
        int n = items.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = ((index + dir * k) % n + n) % n;
            if (Usable(items[i])) return i;
        }
        return index;
    }

    // The best control beyond the focused one's centre in the direction: near along it, and little off to the side.
    int Nearest(Vector2 dir)
    {
        var from = focused!.GetComponent<RectTransform>()!.screenRect;
        var c = Centre(from);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < items.Count; i++)
        {
            if (i == index || !Usable(items[i])) continue;
            var r = items[i].GetComponent<RectTransform>()!.screenRect;
            var d = Centre(r) - c;
            float along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            bool horizontal = dir.X != 0;
            float gap = horizontal ? Gap(from.y, from.height, r.y, r.height) : Gap(from.x, from.width, r.x, r.width);
            float side = MathF.Abs(horizontal ? d.Y : d.X);
            float score = along + 2f * gap + 0.25f * side;
            if (score < bestScore) (best, bestScore) = (i, score);
        }
        return best;
    }

    static Vector2 Centre(Rect r) => new(r.x + r.width / 2, r.y + r.height / 2);

    // How far apart two spans lie on one axis; 0 where they overlap.
    static float Gap(float a, float aLength, float b, float bLength) => MathF.Max(0, MathF.Max(a, b) - MathF.Min(a + aLength, b + bLength));

    /// <summary>Confirm (A or Enter): presses a button, flips a toggle, or submits another control. False when nothing took it.</summary>
    public bool Confirm()
    {
        var f = focused;
        if (f == null)
        {
            if (allowNone && onConfirmNone != null) { onConfirmNone(); return true; }
            return false;
        }
        if (f.GetComponent<Button>() is { } b) b.Press();
        else if (f.GetComponent<Toggle>() is { } t) { if (t.isActiveAndEnabled && t.IsInteractable()) t.isOn = !t.isOn; }
        else foreach (var h in f.GetComponents<ISubmitHandler>()) h.OnSubmit();
        return true;
    }

    /// <summary>Back (B or Escape): from a control of a centred group to its centre, otherwise the group's own back.</summary>
    public bool Back()
    {
        if (BackTakenThisFrame) return false;
        if (allowNone && focused != null)
        {
            Focus(null);
            Taken();
            return true;
        }
        if (onBack == null) return false;
        Taken();
        onBack();
        return true;
    }

    void Taken() => TakeBack();

    /// <summary>A press of the pointer: on one of the controls it takes the focus there; elsewhere a centred group goes back to its centre.</summary>
    internal void PointerPressed(SceneObject? hit)
    {
        int found = -1;
        for (var t = hit?.transform; t != null && found < 0; t = t.parent) found = items.IndexOf(t.gameObject);
        if (found < 0 && !allowNone) return;
        if (allowNone) found = -1;
        SetIndex(found);
        Paint();
    }

    void SetIndex(int i)
    {
        if (i == index) return;
        var old = focused;
        index = i;
        if (old != null && !old.IsDestroyed) foreach (var h in old.GetComponents<IFocusHandler>()) h.OnFocusChanged(false);
        if (focused is { } now) foreach (var h in now.GetComponents<IFocusHandler>()) h.OnFocusChanged(true);
    }

    void Paint()
    {
        var want = isActiveAndEnabled && Topmost() == this ? focused : null;
        if (want == marked) return;
        if (marked != null && !marked.IsDestroyed && marked.GetComponent<Image>() is { } was && ownOutline.TryGetValue(marked, out var own))
        {
            was.outlineColor = own.color;
            was.outlineWidth = own.width;
            was.cornerRadius = own.radius;
        }
        marked = want;
        if (want == null) return;
        var image = want.GetComponent<Image>() ?? want.AddComponent<Image>(i => { i.color = Color.clear; i.raycastTarget = false; });
        if (!ownOutline.ContainsKey(want)) ownOutline[want] = (image.outlineColor, image.outlineWidth, image.cornerRadius);
        image.outlineColor = markColor;
        image.outlineWidth = markWidth;
        // A ring round an invisible row (a switch with its label, a slider) or a picture gets the panels'
        // rounded corners; the corners shape only the ring there.
        if (image.color.a == 0 || image.activeSprite != null) image.cornerRadius = MathF.Max(image.cornerRadius, markRadius);
    }
}

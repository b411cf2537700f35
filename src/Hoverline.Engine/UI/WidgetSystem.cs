using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.UI;

/// <summary>
/// One world's widgets: its canvases and pointers, and the pointer routing.
/// Canvases draw in sorting order (equal orders: the one enabled later on top); inside a canvas
/// widgets draw in hierarchy order, parents first, later siblings on top. The pointer goes to the
/// topmost raycast target under it; each event then goes to the nearest object from there up that
/// handles it.
/// </summary>
internal sealed class WidgetSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> ordered = new();
    readonly List<Canvas> drawList = new();
    readonly Dictionary<int, PointerState> pointers = new();
    readonly List<int> endedPointers = new();
    internal readonly List<KeyShortcut> shortcuts = new();
    internal readonly List<FocusGroup> focusGroups = new();
    internal int focusSerial;
    internal long focusBackFrame = -1;
    int serial;

    /// <summary>Moves that far (screen pixels) from the press before it counts as a drag.</summary>
    public float dragThreshold { get; set; } = 6f;

    sealed class PointerState(int id)
    {
        public readonly PointerEventData data = new(id);
        public readonly List<SceneObject> hoverChain = new();
        public SceneObject? clickTarget, dragTarget;
        public bool seen;
    }

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        c.enableSerial = ++serial;
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Active canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> activeCanvases
    {
        get
        {
            Order();
            return ordered;
        }
    }

    void Order()
    {
        ordered.Clear();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.IsDestroyed) { canvases.RemoveAt(i); continue; }
            if (c.isActiveAndEnabled && !HasCanvasAbove(c)) ordered.Add(c);
        }
        ordered.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.enableSerial.CompareTo(b.enableSerial));
    }

    // A canvas nested inside another is drawn and hit as part of its parent tree.
    static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
        {
            var p = t.gameObject.GetComponent<Canvas>();
            if (p != null && p.isActiveAndEnabled) return true;
        }
        return false;
    }

    // ---- Traversal ----

    /// <summary>Visits every drawable graphic of a canvas in drawing order, with clipping and group fades.</summary>
    static void Walk(SceneObject o, float alpha, bool blocks, Rect? clip, IUiPainter? painter, ref HitResult hit, Vector2 point, bool hitTest)
    {
        Walk(o, default, 1f, false, alpha, blocks, clip, painter, ref hit, point, hitTest);
    }

    // Rects are computed top-down, each from its parent's, so a frame costs one placement per widget.
    static void Walk(SceneObject o, Rect parentRect, float parentScale, bool parentHasRect, float alpha, bool blocks, Rect? clip, IUiPainter? painter, ref HitResult hit, Vector2 point, bool hitTest)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.Components;
        var rt = o.GetComponent<RectTransform>();
        Rect rect = parentRect;
        float scale = parentScale;
        if (rt != null)
        {
            if (parentHasRect) rect = rt.PlaceIn(parentRect, parentScale);
            else
            {
                rect = rt.screenRect;
                scale = rt.scale;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
            {
                alpha *= g.alpha;
                blocks &= g.blocksRaycasts;
            }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup lg && lg.isActiveAndEnabled) lg.Apply();
        Rect? childClip = clip;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.isActiveAndEnabled && rt != null)
            {
                childClip = clip is { } cc ? Intersect(cc, rect) : rect;
                masked = true;
                break;
            }
        if (rt != null)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
                if (painter != null)
                {
                    if (alpha > 0) gr.Paint(painter, rect, scale, alpha);
                }
                else if (hitTest && blocks && gr.raycastTarget && (clip is not { } c0 || c0.Contains(point)) && gr.HitTest(point, rect))
                {
                    hit.graphic = gr;
                }
            }
        if (painter != null && masked) painter.PushClip(childClip!.Value);
        var children = o.transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, rect, scale, rt != null, alpha, blocks, childClip, painter, ref hit, point, hitTest);
        if (painter != null && masked) painter.PopClip();
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    struct HitResult
    {
        public Graphic? graphic;
    }

    /// <summary>The topmost graphic that catches the pointer at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Order();
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var hit = new HitResult();
            Walk(ordered[i].gameObject, 1f, true, null, null, ref hit, screenPoint, true);
            if (hit.graphic != null) return hit.graphic;
        }
        return null;
    }

    /// <summary>True when a widget is under the point (so a tap there is not meant for the 3D view).</summary>
    public bool IsOverWidget(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>True when the given pointer (the mouse is 0) is over a widget.</summary>
    public bool IsPointerOverWidget(int pointerId = 0) =>
        pointers.TryGetValue(pointerId, out var s) && s.data.hovered != null && s.data.hovered.activeInHierarchy;

    /// <summary>The nearest object from <paramref name="o"/> upwards with an enabled component implementing T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? o) where T : class
    {
        for (var t = o?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    static void Send<T>(SceneObject? o, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (o == null || !o.activeInHierarchy) return;
        var comps = o.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
            if (comps[i] is T h && comps[i].isActiveAndEnabled) call(h, e);
    }

    // ---- Pointer routing ----

    /// <summary>Routes this frame's pointer input to widgets; called after input is polled, before components run.</summary>
    public void ProcessInput()
    {
        foreach (var s in pointers.Values) s.seen = false;
        var touches = Input.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var s = Get(t.fingerId);
            s.seen = true;
            Pointer(s, t.position, t.phase);
        }
        // Without real touches the mouse hovers even with no button held.
        if (!Input.Input.touchSupported)
        {
            var s = Get(0);
            if (!s.seen)
            {
                s.seen = true;
                Pointer(s, Input.Input.mousePosition, null);
            }
        }
        endedPointers.Clear();
        foreach (var (id, s) in pointers)
            if (!s.seen)
            {
                // A finger that vanished without an end (the window lost focus): let go cleanly.
                if (s.data.pressed) Release(s, null);
                UpdateHover(s, null);
                endedPointers.Add(id);
            }
        foreach (var id in endedPointers) pointers.Remove(id);
        ProcessShortcuts();
    }

    readonly List<KeyShortcut> shortcutList = new();

    void ProcessShortcuts()
    {
        shortcutList.Clear();
        shortcuts.RemoveAll(static k => k.IsDestroyed);
        shortcutList.AddRange(shortcuts);
        foreach (var k in shortcutList)
        {
            if (!k.isActiveAndEnabled) continue;
            bool held = k.Held();
            if (held == k.wasHeld) continue;
            k.wasHeld = held;
            var e = k.data;
            e.position = e.pressPosition = k.gameObject.GetComponent<RectTransform>()?.screenRect.center ?? Vector2.Zero;
            e.delta = Vector2.Zero;
            if (held)
            {
                e.pressed = true;
                e.pointerPress = FindHandler<IPointerDownHandler>(k.gameObject) ?? FindHandler<IPointerClickHandler>(k.gameObject);
                Send<IPointerDownHandler>(FindHandler<IPointerDownHandler>(k.gameObject), e, static (h, ev) => h.OnPointerDown(ev));
            }
            else if (e.pressed) ReleaseShortcut(k, true);
        }
        shortcutList.Clear();
    }

    internal void ReleaseShortcut(KeyShortcut k, bool click)
    {
        var e = k.data;
        Send<IPointerUpHandler>(e.pointerPress, e, static (h, ev) => h.OnPointerUp(ev));
        if (click)
        {
            e.clickTime = Time.realtimeSinceStartup;
            Send<IPointerClickHandler>(FindHandler<IPointerClickHandler>(k.gameObject), e, static (h, ev) => h.OnPointerClick(ev));
        }
        e.pressed = false;
        e.pointerPress = null;
    }

    PointerState Get(int id)
    {
        if (!pointers.TryGetValue(id, out var s)) pointers[id] = s = new PointerState(id);
        return s;
    }

    void Pointer(PointerState s, Vector2 position, Input.TouchPhase? phase)
    {
        var e = s.data;
        e.delta = position - e.position;
        e.position = position;
        var hitObject = Raycast(position)?.gameObject;
        e.hovered = hitObject;
        UpdateHover(s, hitObject);
        if (phase == Input.TouchPhase.Began || (phase is Input.TouchPhase.Moved or Input.TouchPhase.Stationary && !e.pressed)) Press(s, hitObject);
        if (e.pressed && phase is Input.TouchPhase.Moved or Input.TouchPhase.Stationary) Drag(s);
        if (e.pressed && phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled or null) Release(s, phase == Input.TouchPhase.Canceled ? null : hitObject);
        // A lifted finger is no longer anywhere; the mouse keeps hovering. What it was over stays
        // readable for the rest of this frame, so a tap released on a button is not taken for the 3D view.
        if (Input.Input.touchSupported && phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled)
            UpdateHover(s, null);
    }

    void Press(PointerState s, SceneObject? hit)
    {
        var e = s.data;
        e.pressed = true;
        e.dragging = false;
        e.pressPosition = e.position;
        e.delta = Vector2.Zero;
        var down = FindHandler<IPointerDownHandler>(hit);
        s.clickTarget = FindHandler<IPointerClickHandler>(hit);
        s.dragTarget = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        e.pointerPress = down ?? s.clickTarget;
        e.useDragThreshold = true;
        Send<IPointerDownHandler>(down, e, static (h, ev) => h.OnPointerDown(ev));
        // The pointer and the keys share one focus: a press moves it to what was pressed.
        for (int i = focusGroups.Count - 1; i >= 0; i--)
            if (i < focusGroups.Count && focusGroups[i].isActiveAndEnabled) focusGroups[i].PointerPressed(hit);
    }

    void Drag(PointerState s)
    {
        var e = s.data;
        if (s.dragTarget == null) return;
        if (!e.dragging)
        {
            if (e.useDragThreshold && Vector2.Distance(e.position, e.pressPosition) < dragThreshold) return;
            e.dragging = true;
            Send<IBeginDragHandler>(s.dragTarget, e, static (h, ev) => h.OnBeginDrag(ev));
        }
        if (e.delta != Vector2.Zero) Send<IDragHandler>(s.dragTarget, e, static (h, ev) => h.OnDrag(ev));
    }

    void Release(PointerState s, SceneObject? hit)
    {
        var e = s.data;
        var press = e.pointerPress;
        Send<IPointerUpHandler>(press, e, static (h, ev) => h.OnPointerUp(ev));
        if (s.clickTarget != null && FindHandler<IPointerClickHandler>(hit) == s.clickTarget)
        {
            e.clickTime = Time.realtimeSinceStartup;
            Send<IPointerClickHandler>(s.clickTarget, e, static (h, ev) => h.OnPointerClick(ev));
        }
        if (e.dragging) Send<IEndDragHandler>(s.dragTarget, e, static (h, ev) => h.OnEndDrag(ev));
        e.pressed = false;
        e.dragging = false;
        e.pointerPress = null;
        s.clickTarget = s.dragTarget = null;
    }

    // Enter and exit follow the chain from the hit widget up to its root: moving between a button
    // and its own label is no exit; leaving both is.
    readonly List<SceneObject> newChain = new();

    void UpdateHover(PointerState s, SceneObject? hit)
    {
        newChain.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) newChain.Add(t.gameObject);
        var old = s.hoverChain;
        if (old.Count == newChain.Count)
        {
            bool same = true;
            for (int i = 0; i < old.Count && same; i++) same = old[i] == newChain[i];
            if (same) return;
        }
        var e = s.data;
        // Exits deepest first, enters outermost first.
        for (int i = 0; i < old.Count; i++)
            if (!newChain.Contains(old[i])) Send<IPointerExitHandler>(old[i], e, static (h, ev) => h.OnPointerExit(ev));
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!old.Contains(newChain[i])) Send<IPointerEnterHandler>(newChain[i], e, static (h, ev) => h.OnPointerEnter(ev));
        old.Clear();
        old.AddRange(newChain);
    }

    // ---- Drawing ----

    /// <summary>Draws every active canvas in sorting order, after the 3D picture.</summary>
    public void Render(IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        Order();
        var dummy = new HitResult();
        // Copy: a paint must not see the list change under it.
        drawList.Clear();
        drawList.AddRange(ordered);
        for (int i = 0; i < drawList.Count; i++) Walk(drawList[i].gameObject, 1f, true, null, painter, ref dummy, default, false);
        drawList.Clear();
    }
}

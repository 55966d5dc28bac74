using System.Numerics;
using Hookline.Engine.Rendering;
using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

/// <summary>
/// Runs every canvas: once per frame, right after input is polled, it finds the top-most raycast
/// target under the pointer, tracks hover and press and fires clicks (press and release on the same
/// control), and moves keyboard/pad focus; as an overlay it draws all canvases, lowest
/// <see cref="Canvas.sortingOrder"/> first and each tree parent before children.
/// </summary>
public sealed class UISystem : HostSystem, IOverlay
{
    /// <summary>After the input system's poll (which runs at lower orders).</summary>
    public override int Order => 200;
    public int OverlayOrder { get; set; } = 1000;

    /// <summary>Where the pointer comes from; unset means the game's input.</summary>
    public IUIPointer? Pointer { get; set; }
    public IUINavigation? Navigation { get; set; }

    readonly List<Canvas> canvases = new();
    readonly List<Canvas> roots = new();
    int registrations;

    readonly List<Entry> entries = new();
    readonly List<Selectable> selectables = new();
    readonly Dictionary<Graphic, Color> tints = new();
    readonly UIDrawContext ctx = new();
    // The graphic being drawn, for the one draw delegate made (drawing allocates nothing per graphic).
    Graphic? drawing;
    /// <summary>
    /// Made once and reused; it reads the drawing field and ctx when called, so both must be set
    /// before each call.
    /// </summary>
    Action? drawCurrent;

    Selectable? focused, hovered, pressed, lastPressed;

    // Dialogs for the keyboard, in the order they were shown; the last live one holds the focus.
    readonly List<FocusScope> scopes = new();
    FocusScope? shownScope;

    /// <summary>The control with keyboard/pad focus, if any.</summary>
    public Selectable? focusedSelectable => Live(focused);
    public Selectable? pressedSelectable => Live(pressed);
    /// <summary>Whether the pointer was over a raycast target this frame (game input can ignore such taps).</summary>
    public bool IsPointerOverUI { get; private set; }
    /// <summary>The shown dialog that holds the keyboard's focus, if any.</summary>
    public FocusScope? ActiveScope
    {
        get
        {
            for (int i = scopes.Count - 1; i >= 0; i--)
                if (scopes[i].Alive() && scopes[i].isActiveAndEnabled) return scopes[i];
            return null;
        }
    }

    /// <summary>
    /// The live list in registration order, not drawing order.
    /// </summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    struct Entry
    {
        public Graphic graphic;
        /// <summary>
        /// Layout rect before the element's own turn and scale; toScreen adds those, the ancestors'
        /// and the canvas scale to reach window pixels.
        /// </summary>
        public Rect rect;
        public Matrix3x2 toScreen;
        public float alpha;
        public bool blocks;
    }

    internal void Register(Canvas c)
    {
        // Registering twice keeps the first index. A canvas that was removed and comes back gets a
        // higher one, and so draws above others of equal sortingOrder.
        if (canvases.Contains(c)) return;
        c.registrationIndex = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public override void OnFrameStart() => ProcessInput();

    public override void OnSceneUnloaded(Hookline.Engine.Core.Scene scene)
    {
        scopes.RemoveAll(sc => !sc.Alive());
        if (!shownScope.Alive()) shownScope = null;
        if (Live(lastPressed) is null) lastPressed = null;
        canvases.RemoveAll(c => !c.Alive() || !c.isActiveAndEnabled);
        if (Live(focused) is null) focused = null;
        if (Live(hovered) is null) hovered = null;
        if (Live(pressed) is null) pressed = null;
    }

    static Selectable? Live(Selectable? s) => s is not null && s.Alive() && s.isActiveAndEnabled ? s : null;

    /// <summary>Gives keyboard/pad focus to a control (null clears it).</summary>
    public void SetFocus(Selectable? s)
    {
        // The old flag is cleared before the new one is set, so focusing the same control again
        // leaves it set. An unusable control clears focus just as null does.
        if (focused is not null) focused.focused = false;
        focused = s is not null && s.IsUsable() ? s : null;
        if (focused is not null) focused.focused = true;
    }

    // ---- the frame's input ----

    /// <summary>One frame of pointer and navigation handling (the host calls it at frame start).</summary>
    public void ProcessInput()
    {
        if (focused is not null && (Live(focused) is null || !focused.IsInteractable())) SetFocus(null);
        if (hovered is not null && Live(hovered) is null) { hovered.hovered = false; hovered = null; }
        if (pressed is not null && Live(pressed) is null) { pressed.pressedDown = false; pressed = null; }

        Collect();
        UpdateScope();
        HandlePointer((Pointer ?? DefaultInput).ReadPointer());
        HandleNavigation((Navigation ?? DefaultInput).ReadNavigation());
    }

    // ---- dialogs ----

    internal void Enter(FocusScope scope)
    {
        scopes.Remove(scope);
        scopes.Add(scope);
        scope.returnTo = Live(focused) ?? Live(lastPressed);
    }

    internal void Leave(FocusScope scope) => scopes.Remove(scope);

    /// <summary>Whether focus may rest on a control now: any, or only one inside the dialog shown.</summary>
    public bool InScope(Selectable s) => ActiveScope is not { } scope || s.transform.IsChildOf(scope.transform);

    void UpdateScope()
    {
        var top = ActiveScope;
        if (top != shownScope)
        {
            // A dialog that closed hands the focus back to what opened it.
            var closed = shownScope;
            shownScope = top;
            if (closed is not null && !scopes.Contains(closed) && Live(closed.returnTo) is { } back && back.IsUsable() && InScope(back))
                SetFocus(back);
        }
        if (top is null || (Live(focused) is { } f && InScope(f))) return;
        var target = top.preferred?.Invoke();
        if (target is null || !target.IsUsable() || !InScope(target))
        {
            var order = ReadingOrder();
            target = order.Count > 0 ? order[0] : null;
        }
        SetFocus(target);
    }

    InputUISource? gameInput;
    InputUISource DefaultInput => gameInput ??= new InputUISource();

    void HandlePointer(UIPointerFrame p)
    {
        Selectable? over = null;
        Graphic? hit = p.present ? RaycastCollected(p.position) : null;
        IsPointerOverUI = hit is not null;
        if (hit is not null) over = OwningSelectable(hit);

        if (hovered != over)
        {
            if (hovered is not null) hovered.hovered = false;
            hovered = over;
            if (hovered is not null) hovered.hovered = true;
        }

        if (p.down)
        {
            if (pressed is not null) pressed.pressedDown = false;
            pressed = over;
            SetFocus(null); // the pointer takes over from the keyboard
            if (pressed is not null)
            {
                pressed.pressedDown = true;
                pressed.OnPointerDown(p.position);
            }
        }
        else if (p.held && pressed is not null)
        {
            pressed.OnDrag(p.position);
        }

        if (p.up || (!p.held && !p.down && pressed is not null))
        {
            var released = pressed;
            pressed = null;
            if (released is not null)
            {
                released.pressedDown = false;
                if (p.up && released == over && released.IsUsable())
                {
                    lastPressed = released;
                    released.OnPointerClick();
                }
            }
        }
    }

    void HandleNavigation(UINavigationFrame nav)
    {
        var cur = Live(focused);
        if (nav.submit && cur is not null && cur.IsUsable() && InScope(cur))
        {
            lastPressed = cur;
            cur.OnSubmit();
        }

        if (nav.next || nav.previous)
        {
            var order = ReadingOrder();
            if (order.Count > 0)
            {
                int i = cur is null ? -1 : order.IndexOf(cur);
                int n = order.Count;
                int j = i < 0 ? (nav.previous ? n - 1 : 0) : (i + (nav.previous ? -1 : 1) + n) % n;
                SetFocus(order[j]);
            }
            return;
        }

        if (!nav.HasMove) return;
        if (cur is null)
        {
            if (!nav.acquire) return;
            var order = ReadingOrder();
            if (order.Count > 0) SetFocus(order[0]);
            return;
        }
        if (cur.OnMove(nav.moveX, nav.moveY)) return;
        var next = FindInDirection(cur, new Vector2(nav.moveX, nav.moveY));
        if (next is not null) SetFocus(next);
    }

    /// <summary>Usable controls top to bottom, each row left to right (within the dialog shown, if any).</summary>
    public List<Selectable> ReadingOrder()
    {
        var items = new List<(Selectable s, Rect r)>();
        foreach (var s in selectables) if (s.IsUsable() && InScope(s)) items.Add((s, ScreenRectOf(s)));
        items.Sort((a, b) => a.r.center.Y.CompareTo(b.r.center.Y));
        var result = new List<Selectable>();
        int k = 0;
        while (k < items.Count)
        {
            var first = items[k].r;
            int end = k + 1;
            // Same row: the centre lies within the first one's vertical span.
            while (end < items.Count && items[end].r.center.Y <= first.yMax && items[end].r.center.Y >= first.y) end++;
            var row = items.GetRange(k, end - k);
            row.Sort((a, b) => a.r.center.X.CompareTo(b.r.center.X));
            foreach (var it in row) result.Add(it.s);
            k = end;
        }
        return result;
    }

    /// <summary>
    /// The control a move goes to: of those lying beyond <paramref name="from"/>'s middle that way, the
    /// one with the smallest gap along the move plus twice the gap across it (aligned ones first).
    /// </summary>
    Selectable? FindInDirection(Selectable from, Vector2 dir)
    {
        var a = ScreenRectOf(from);
        bool horizontal = MathF.Abs(dir.X) >= MathF.Abs(dir.Y);
        float sign = horizontal ? MathF.Sign(dir.X) : MathF.Sign(dir.Y);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in selectables)
        {
            if (s == from || !s.IsUsable() || !InScope(s)) continue;
            var b = ScreenRectOf(s);
            // Along the move: b's near edge must be past a's centre, and b's centre past a's.
            float aMid = horizontal ? a.center.X : a.center.Y, bMid = horizontal ? b.center.X : b.center.Y;
            float bNear = sign > 0 ? (horizontal ? b.x : b.y) : (horizontal ? b.xMax : b.yMax);
            if ((bMid - aMid) * sign <= 1e-3f || (bNear - aMid) * sign < -1e-3f) continue;
            float aFar = sign > 0 ? (horizontal ? a.xMax : a.yMax) : (horizontal ? a.x : a.y);
            float along = MathF.Max(0f, (bNear - aFar) * sign);
            float across = horizontal ? Gap(a.y, a.yMax, b.y, b.yMax) : Gap(a.x, a.xMax, b.x, b.xMax);
            float offset = horizontal ? MathF.Abs(b.center.Y - a.center.Y) : MathF.Abs(b.center.X - a.center.X);
            float score = along + 2f * across + 0.1f * offset;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static float Gap(float lo1, float hi1, float lo2, float hi2) => MathF.Max(0f, MathF.Max(lo2 - hi1, lo1 - hi2));

    static Rect ScreenRectOf(Selectable s) => s.GetComponent<RectTransform>()?.screenRect ?? default;

    static Selectable? OwningSelectable(Graphic g)
    {
        for (var t = g.transform; t is not null; t = t.parent)
        {
            // The object's own list: the pointer rests over a panel frame after frame.
            foreach (var part in t.gameObject.components)
                if (!part.destroyed && part is Selectable s && s.enabled) return s;
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) break;
        }
        return null;
    }

    // ---- hit testing ----

    /// <summary>The top-most raycast target under a window pixel, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Collect();
        return RaycastCollected(screenPoint);
    }

    Graphic? RaycastCollected(Vector2 screenPoint)
    {
        // Last drawn is top-most, so the first hit from the end wins.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.blocks || !e.graphic.raycastTarget) continue;
            ctx.rect = e.rect;
            ctx.toScreen = e.toScreen;
            if (e.graphic.HitTest(ctx, screenPoint)) return e.graphic;
        }
        return null;
    }

    // ---- the UI trees ----

    void Collect()
    {
        entries.Clear();
        selectables.Clear();
        // Only destroyed canvases are dropped here; inactive ones stay registered and are skipped
        // below. Nested canvases are reached through their root's tree.
        canvases.RemoveAll(static c => !c.Alive());
        roots.Clear();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) roots.Add(c);
        StableSort.Sort(roots, static (a, b) =>
        {
            int order = a.sortingOrder.CompareTo(b.sortingOrder);
            return order != 0 ? order : a.registrationIndex.CompareTo(b.registrationIndex);
        });
        foreach (var c in roots)
        {
            // Turns canvas units into window pixels for the whole tree.
            float s = c.scaleFactor;
            Visit(c.gameObject, c.canvasRect, Matrix3x2.CreateScale(s), 1f, true, isCanvasRoot: true);
        }
    }

    /// <summary>
    /// Hands rect, matrix, alpha and blocking down the tree, so no element has to climb to its
    /// ancestors. An inactive object cuts off its whole subtree.
    /// </summary>
    void Visit(GameObject g, Rect parentRect, Matrix3x2 parentToScreen, float alpha, bool blocks, bool isCanvasRoot = false)
    {
        if (!g.activeInHierarchy) return;
        Rect rect = parentRect;
        var m = parentToScreen;
        if (!isCanvasRoot && g.GetComponent<RectTransform>() is { } rt)
        {
            rect = RectTransform.Layout(parentRect, rt);
            // Own matrix first, then the parent's: vectors are multiplied from the left, as in
            // localToCanvas.
            m = rt.OwnMatrix(rect) * parentToScreen;
        }
        if (g.GetComponent<CanvasGroup>() is { } group)
        {
            // Nested groups multiply, so 0.5 inside 0.5 gives 0.25. Once a group stops blocking
            // raycasts, no group below it can turn blocking back on.
            alpha *= Mathf.Clamp01(group.alpha);
            blocks &= group.blocksRaycasts;
        }
        foreach (var comp in g.components)
        {
            // A disabled component is left out, but the object's children are still visited.
            if (comp.destroyed || !comp.enabled) continue;
            if (comp is Graphic gr) entries.Add(new Entry { graphic = gr, rect = rect, toScreen = m, alpha = alpha, blocks = blocks });
            else if (comp is Selectable sel) selectables.Add(sel);
        }
        foreach (var child in g.transform.children) Visit(child.gameObject, rect, m, alpha, blocks);
    }

    // ---- drawing ----

    public void DrawOverlay(IPainter2D painter) => Draw(painter);

    /// <summary>Draws every canvas through the painter.</summary>
    public void Draw(IPainter2D painter)
    {
        // Collected again because the trees may have changed since the input pass.
        Collect();
        tints.Clear();
        // If two controls share a target graphic, the later one's tint wins.
        foreach (var s in selectables)
            if (s.targetGraphic.Alive()) tints[s.targetGraphic!] = s.currentTint;
        ctx.painter = painter;
        foreach (var e in entries)
        {
            var g = e.graphic;
            var c = g.color;
            if (tints.TryGetValue(g, out var tint)) c *= tint;
            c = c with { a = c.a * e.alpha };
            // Skips only the drawing; the raycast loop does not look at this alpha.
            if (c.a <= 0f) continue;
            ctx.rect = e.rect;
            ctx.toScreen = e.toScreen;
            ctx.color = c;
            drawing = g;
            Host.SafeCall(drawCurrent ??= () => drawing!.OnDraw(ctx), g, "Draw");
        }
        drawing = null;
        // The context is also used for hit tests, so it does not keep this pass's painter.
        ctx.painter = NullPainter.Instance;
    }
}

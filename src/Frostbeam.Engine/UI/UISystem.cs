/*
 * Turns the object trees under one world's canvases into flat lists of items, batches and masks,
 * then reads those lists both for drawing and for finding what a pointer touches. Build refills
 * the lists: it visits root canvases depth first, sets aside nested canvases that sort on their
 * own, and finally sorts the batches. Route brings the lists up to date, lets Raycast walk them
 * backwards, and remembers per pointer which object took the press, so later drags and the release
 * go there. Batch ranges and mask numbers are indexes into the lists of the same Build and mean
 * nothing after the next one.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Frostbeam.Engine.UI;

/// <summary>One element of the interface as the last pass saw it (drawing and hit testing).</summary>
internal struct UIItem
{
    public GameObject gameObject;
    /// <summary>Null for touch areas without a graphic: they catch touches but draw nothing.</summary>
    public Graphic? graphic;
    /// <summary>Local rectangle (origin at the pivot) in canvas units.</summary>
    public Rect rect;
    public ElementSpace space;
    /// <summary>Colour after the control's state tint and the canvas groups' alpha.</summary>
    public Color color;
    /// <summary>Innermost enclosing mask (index into the mask list), -1 when none clips it.</summary>
    public int mask;
    /// <summary>Drawn only outside the innermost mask instead of inside it.</summary>
    public bool outside;
    /// <summary>
    /// False for the graphic of a mask that hides it and for touch areas; such an item can still
    /// catch touches, because raycast is set independently.
    /// </summary>
    public bool draw;
    public bool raycast;
    /// <summary>Camera for raycast filters (world-space canvases), null in screen space.</summary>
    public Camera? eventCamera;
}

/// <summary>
/// One enabled mask met during the last visit. An enclosing mask is added before the masks inside
/// it, so parent is smaller than the entry's own index and following it ends at -1.
/// </summary>
internal struct UIMaskEntry
{
    public Mask mask;
    public int parent;
    public Rect screenBounds;
    public bool inverted;
}

/// <summary>A canvas drawing with its own sorting order: a contiguous run of items.</summary>
internal struct UIBatch
{
    public Canvas canvas;
    /// <summary>
    /// The batch owns items start to start + count - 1. The sort compares layer, then order, then
    /// seq, where seq is the order in which the batches were begun.
    /// </summary>
    public int layer, order, seq, start, count;
}

/// <summary>
/// The interface of one world: lays out every canvas once per frame (after the after-update hooks),
/// keeps the draw list in sorting order for the backend, and routes pointer events to the topmost
/// element under the pointer — by canvas sorting order, then hierarchy order (later siblings on top).
/// Events nothing catches fall through to the router that was installed before, then to <see cref="FallThrough"/>.
/// </summary>
public sealed class UISystem
{
    /// <summary>
    /// One system per world. TryGet peeks here without side effects, whereas For creates and stores
    /// a system when the slot is empty.
    /// </summary>
    private static readonly WorldLocal<UISystem?> s_systems = new();

    /// <summary>
    /// Reading this can create the system, which also takes over the world's pointer router.
    /// </summary>
    public static UISystem Current => For(EngineRuntime.Current);

    public static UISystem For(EngineRuntime rt)
    {
        if (s_systems.Peek(rt) is { } sys) return sys;
        sys = new UISystem(rt);
        s_systems.Set(rt, sys);
        return sys;
    }

    /// <summary>The interface of a world if one of its canvases was ever enabled; never creates one.</summary>
    internal static UISystem? TryGet(EngineRuntime rt) => s_systems.Peek(rt);

    /// <summary>
    /// What an element inherits from its ancestors. It is a struct passed by value, so a change
    /// made in Visit reaches the element's descendants but not its siblings or parent.
    /// </summary>
    private struct Ctx
    {
        public float alpha;
        public bool interactable, blocks, raycaster;
        public int mask;
        public float pressScale;
        public Vector2 pressCenter;
        public Camera? camera;
    }

    /// <summary>
    /// A nested canvas with its own sorting, kept with the inherited state and parent rectangle it
    /// needs to be laid out later as a separate batch.
    /// </summary>
    private struct Pending
    {
        public Canvas canvas;
        public Ctx ctx;
        public Rect parentRect;
    }

    private sealed class PointerState
    {
        /// <summary>
        /// Reused for the slot's whole life and refilled per event, so a handler that keeps the
        /// reference sees later values. Its position from the previous event is also what the next
        /// delta is taken from.
        /// </summary>
        public readonly PointerEventData data = new();
        /// <summary>
        /// fellThrough is decided at Down and holds until Up: a gesture that began on nothing keeps
        /// being forwarded, even when it moves over an element.
        /// </summary>
        public bool active, fellThrough;
        /// <summary>
        /// Chosen at Down and possibly different objects, for instance a button that takes the
        /// press inside a parent that takes the drag.
        /// </summary>
        public GameObject? press, drag;
    }

    private readonly EngineRuntime _rt;
    private readonly Action<PointerEvent>? _previousRouter;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIItem> _items = new(128);
    private readonly List<UIBatch> _batches = new(16);
    private readonly List<UIMaskEntry> _masks = new(8);
    private readonly List<Pending> _pending = new(8);
    /// <summary>
    /// Indexed by pointer id. Ids outside 0 to 7 share slot 0; the unsigned cast in PointerFor
    /// turns -1 into a huge number, so negative ids end there as well.
    /// </summary>
    private readonly PointerState[] _pointers = new PointerState[8];
    /// <summary>
    /// Frame number of the last Build, or -1 to force the next EnsureLayout to rebuild.
    /// </summary>
    private long _builtFrame = -1;
    /// <summary>
    /// Raised once per Build and written to graphics that a control tints, so a tint left over from
    /// an earlier Build is recognised and ignored.
    /// </summary>
    private int _stamp;
    private int _seq;

    private static readonly Comparison<UIBatch> s_batchOrder = static (a, b) =>
        a.layer != b.layer ? a.layer.CompareTo(b.layer) : a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq);

    /// <summary>Pointer events no interface element caught.</summary>
    public event Action<PointerEvent>? FallThrough;

    /// <summary>The control holding the focus (the last interactable control pressed), if any.</summary>
    public Selectable? focused { get; private set; }

    private UISystem(EngineRuntime rt)
    {
        _rt = rt;
        // The old router has to be read before the next line replaces it, because Forward hands
        // uncaught events to it.
        _previousRouter = rt.Input.PointerRouter;
        rt.Input.PointerRouter = Route;
        rt.AfterLateUpdate += OnFrame;
        for (int i = 0; i < _pointers.Length; i++) _pointers[i] = new PointerState();
    }

    internal IReadOnlyList<UIItem> Items => _items;
    internal IReadOnlyList<UIBatch> Batches => _batches;
    internal IReadOnlyList<UIMaskEntry> Masks => _masks;
    internal IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        // Registering twice keeps one entry but still marks the layout as stale.
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _builtFrame = -1;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _builtFrame = -1;
    }

    // ---------------------------------------------------------------- frame

    private void OnFrame()
    {
        // A reference can be non-null and yet fail the object's own truth test. Such a focus is
        // dropped here without calling OnDeselect on it.
        if (focused is not null && !focused) focused = null;
        // Typed text goes in before Build, whose visit calls SyncDisplay on the field, so this
        // frame's layout is made after the input.
        if (focused is InputField f && f.isFocused) f.ProcessTyped(_rt.Input.inputString);
        Build();
    }

    /// <summary>Lays out and collects the interface now if this frame has not done it yet.</summary>
    public void EnsureLayout()
    {
        // Lets a pointer event that arrives before OnFrame work on current positions. OnFrame
        // itself builds regardless, so a frame with pointer events may build more than once.
        if (_builtFrame != _rt.FrameCount) Build();
    }

    /// <summary>Lays out every canvas and rebuilds the draw list in sorting order.</summary>
    public void Build()
    {
        _items.Clear();
        _batches.Clear();
        _masks.Clear();
        _pending.Clear();
        _seq = 0;
        _stamp++;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // Nested canvases are skipped here because Visit reaches them through their parents;
            // starting them here too would list their items twice.
            if (c is null || !c || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var ctx = new Ctx
            {
                alpha = 1f, interactable = true, blocks = true, mask = -1, pressScale = 1f,
                camera = c.renderMode == RenderMode.WorldSpace ? c.worldCamera ?? Camera.main : null,
            };
            RunBatch(c, ctx, UILayout.ParentRect(c.transform));
            // Count is read again on each pass on purpose: running a queued canvas may queue
            // further ones nested inside it, and they are handled by this same loop.
            for (int p = 0; p < _pending.Count; p++)
            {
                var pend = _pending[p];
                var pctx = pend.ctx;
                pctx.mask = -1; // masks do not reach into canvases that sort on their own
                RunBatch(pend.canvas, pctx, pend.parentRect);
            }
            _pending.Clear();
        }
        // Only the batch records move; the items stay put, so start and count remain valid.
        // List.Sort is not stable, so seq is what keeps batches of equal layer and order in
        // visiting order, the later one on top.
        _batches.Sort(s_batchOrder);
        _builtFrame = _rt.FrameCount;
    }

    private void RunBatch(Canvas canvas, Ctx ctx, Rect parentRect)
    {
        var batch = new UIBatch
        {
            canvas = canvas,
            layer = SortingLayer.GetLayerValueFromName(canvas.sortingLayerName),
            order = canvas.sortingOrder,
            seq = _seq++,
            start = _items.Count,
        };
        // Passing true marks the canvas as the root of this batch, which stops Visit from queueing
        // it again.
        Visit(canvas.transform, parentRect, ctx, true);
        batch.count = _items.Count - batch.start;
        _batches.Add(batch);
    }

    private void Visit(Transform t, Rect parentRect, Ctx ctx, bool batchRoot)
    {
        var go = t.gameObject;
        // Returning here leaves out the whole subtree, not just this object.
        if (!go.activeSelf || go.destroyed) return;
        var node = LayoutNode.Of(go);

        var canvas = node.canvas;
        var rt = node.rect;
        Mask? mask = null;
        var masks = node.masks;
        for (int i = 0; i < masks.Length; i++)
            if (masks[i].enabled) { mask = masks[i]; break; }
        var groups = node.groups;
        for (int i = 0; i < groups.Length; i++)
        {
            var g = groups[i];
            if (!g.enabled) continue;
            // Alphas multiply down the tree: a group of 0.5 inside a group of 0.5 gives 0.25, but
            // 0.5 when the inner one ignores its parents.
            ctx.alpha = g.ignoreParentGroups ? g.alpha : ctx.alpha * g.alpha;
            ctx.interactable = (g.ignoreParentGroups || ctx.interactable) && g.interactable;
            ctx.blocks = (g.ignoreParentGroups || ctx.blocks) && g.blocksRaycasts;
        }
        var graphics = node.graphics;
        bool hasGraphic = false, hasHandler = false;
        for (int i = 0; i < graphics.Length; i++)
            if (graphics[i].enabled) { hasGraphic = true; break; }
        var handlers = node.handlers;
        for (int i = 0; i < handlers.Length; i++)
            if (handlers[i].enabled) { hasHandler = true; break; }

        if (canvas is not null && !batchRoot)
        {
            // Disabling a nested canvas hides everything below it.
            if (!canvas.enabled) return;
            if (canvas.overrideSorting)
            {
                // Visiting it now would put its items in the middle of the current batch, which
                // must stay one contiguous run.
                _pending.Add(new Pending { canvas = canvas, ctx = ctx, parentRect = parentRect });
                return;
            }
        }

        // The children are laid out against r. An element without a rect component passes the
        // result of UILayout.Fill on. This step comes before localToWorldMatrix is read, so the
        // matrix reflects whatever the layout does to the transform.
        Rect r;
        if (canvas is not null && canvas.coversScreen) { canvas.DriveRootTransform(); r = canvas.RootRect(); }
        else if (canvas is not null && batchRoot && canvas.isRootCanvas) r = rt is not null ? rt.RectIn(parentRect) : UILayout.Fill(parentRect); // placed by its transform
        else r = rt is not null ? rt.Apply(parentRect) : UILayout.Fill(parentRect);

        // Each canvas decides anew whether its subtree can be touched: a nested canvas without an
        // enabled raycaster switches touches off below it, even if the outer canvas has one.
        if (canvas is not null)
        {
            var ray = node.raycaster;
            ctx.raycaster = ray is not null && ray.enabled;
        }

        // Only what is drawn, caught, clipped or pressed needs its place on the screen; bare containers skip the matrix.
        var selectables = node.selectables;
        // The condition covers the later uses of space: items, mask bounds and the press centre. A
        // new use needs its own term here, or it would read an empty default.
        var space = hasGraphic || hasHandler || mask is not null || selectables.Length > 0
            ? new ElementSpace { localToWorld = t.localToWorldMatrix, camera = ctx.camera, pressScale = ctx.pressScale, pressCenter = ctx.pressCenter }
            : default;

        // Controls first: their state tints their target graphic and may shrink the subtree.
        for (int i = 0; i < selectables.Length; i++)
        {
            var s = selectables[i];
            if (!s.enabled) continue;
            // Set before StateTint is read, and also what Route finds in place when it asks the
            // control whether it is interactable.
            s.groupsAllowInteraction = ctx.interactable;
            var target = s.ResolveTarget();
            if (target is not null)
            {
                target.stateTint = s.StateTint;
                target.tintStamp = _stamp;
            }
            // Scales of nested pressed controls multiply around the outermost one's pivot: 0.9
            // inside 0.9 gives 0.81. The centre must be chosen before pressScale changes, since a
            // scale of 1 means no ancestor is pressed. space was built earlier, so it is updated
            // too; otherwise the control itself would not shrink with its children.
            if (s.isPressed && s.pressedScale != 1f)
            {
                var center = space.Map(Vector2.Zero);
                ctx.pressCenter = ctx.pressScale == 1f ? center : ctx.pressCenter;
                ctx.pressScale *= s.pressedScale;
                space.pressScale = ctx.pressScale;
                space.pressCenter = ctx.pressCenter;
            }
            if (s is InputField f)
            {
                f.SyncDisplay();
                f.SetCaretOnLabel();
            }
        }

        // Touches need both a blocking group state and a raycaster on the nearest canvas.
        bool raycastable = ctx.blocks && ctx.raycaster;
        if (hasGraphic)
        {
            for (int i = 0; i < graphics.Length; i++)
            {
                var g = graphics[i];
                if (!g.enabled) continue;
                // Graphics that are not a MaskableGraphic count as maskable; setting maskable to
                // false on a MaskableGraphic is the way out of the enclosing mask.
                bool maskable = g is not MaskableGraphic mg || mg.maskable;
                int maskIndex = maskable ? ctx.mask : -1;
                bool outside = false;
                if (maskIndex >= 0)
                {
                    var mat = g.materialForRendering;
                    outside = _masks[maskIndex].inverted || StencilMaterial.DrawsOutsideMask(mat);
                }
                var col = g.color;
                // Tints only if a control stamped this graphic earlier in the same Build, so the
                // control has to be visited first, as it is when the target lies on its object or
                // below.
                if (g.tintStamp == _stamp) col *= g.stateTint;
                col.a *= ctx.alpha;
                bool hiddenMaskGraphic = mask is not null && !mask.showMaskGraphic && ReferenceEquals(mask.graphic, g);
                AddItem(go, g, r, space, col, maskIndex, outside, !hiddenMaskGraphic, raycastable && g.raycastTarget, ctx.camera);
            }
        }
        else if (hasHandler)
        {
            // Added only when no graphic on the object is enabled; otherwise the graphics' own
            // raycastTarget decides about touches.
            AddItem(go, null, r, space, Color.clear, ctx.mask, false, false, raycastable, ctx.camera);
        }

        // Registered after the object's own graphics, so those are clipped by the enclosing mask
        // while the children get this one.
        if (mask is not null)
        {
            _masks.Add(new UIMaskEntry { mask = mask, parent = ctx.mask, screenBounds = space.ScreenBounds(r), inverted = mask.inverted });
            ctx.mask = _masks.Count - 1;
        }

        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], r, ctx, false);
    }

    /// <summary>A new last item, filled in place: an item is too big to build on the side and copy in.</summary>
    private void AddItem(GameObject go, Graphic? graphic, Rect rect, in ElementSpace space, Color color, int mask,
        bool outside, bool draw, bool raycast, Camera? eventCamera)
    {
        int n = _items.Count;
        // SetCount can expose stale data in the new slot, so every field must be assigned below. A
        // field added to UIItem needs a line here, or it may show a value from an earlier item.
        CollectionsMarshal.SetCount(_items, n + 1);
        ref var item = ref CollectionsMarshal.AsSpan(_items)[n];
        item.gameObject = go;
        item.graphic = graphic;
        item.rect = rect;
        item.space = space;
        item.color = color;
        item.mask = mask;
        item.outside = outside;
        item.draw = draw;
        item.raycast = raycast;
        item.eventCamera = eventCamera;
    }

    // ---------------------------------------------------------------- raycasts

    /// <summary>The topmost raycast target under a screen point (bottom-left origin), or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        // Reads the lists as they are, so callers run EnsureLayout first. Going backwards through
        // batches and items meets the topmost element first, and the first one accepted wins.
        for (int bi = _batches.Count - 1; bi >= 0; bi--)
        {
            var b = _batches[bi];
            for (int ii = b.start + b.count - 1; ii >= b.start; ii--)
            {
                var item = _items[ii];
                if (!item.raycast) continue;
                var space = item.space;
                // Changes a copy, not the list. With the shrunken look, a 100 wide button pressed
                // at 0.9 would reach 45 from its centre, and a finger at 48 would fall off merely
                // by pressing.
                space.pressScale = 1f; // the pressed look is only a look
                if (!space.Unmap(screenPoint, out var local) || !item.rect.Contains(local)) continue;
                if (!FiltersAccept(item.gameObject.transform, screenPoint, item.eventCamera)) continue;
                return item.gameObject;
            }
        }
        return null;
    }

    /// <summary>True when an interface element would catch a touch at the pointer's position.</summary>
    public bool IsPointerOverGameObject()
    {
        EnsureLayout();
        return Raycast(_rt.Input.PointerPosition) is not null;
    }

    /// <summary>Asks every raycast filter on the object and its parents (up to a canvas that sorts on its own).</summary>
    internal static bool FiltersAccept(Transform start, Vector2 sp, Camera? cam)
    {
        for (Transform? t = start; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                // Remembered rather than acted on at once, so filters on the canvas object itself
                // are still asked, whatever the component order.
                if (c is Canvas cv && cv.overrideSorting) stop = true;
                if (c is ICanvasRaycastFilter f)
                {
                    if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                    bool ok;
                    // A filter that throws is logged and counts as accepting, so it does not make
                    // the element untouchable.
                    try { ok = f.IsRaycastLocationValid(sp, cam); }
                    catch (Exception e) { Debug.LogException(e, c); ok = true; }
                    if (!ok) return false;
                }
            }
            if (stop) break;
        }
        return true;
    }

    // ---------------------------------------------------------------- routing

    private PointerState PointerFor(int id) => _pointers[(uint)id < (uint)_pointers.Length ? id : 0];

    private void Route(PointerEvent e)
    {
        EnsureLayout();
        var p = PointerFor(e.pointerId);
        var d = p.data;
        switch (e.phase)
        {
            case PointerPhase.Down:
            {
                // A second Down without an Up ends the old press first. The null hit gives it an
                // Up but no Click.
                if (p.active && !p.fellThrough) Release(p, null);
                var hit = Raycast(e.position);
                d.pointerId = e.pointerId;
                d.position = e.position;
                d.pressPosition = e.position;
                d.delta = Vector2.Zero;
                d.pointerEnter = hit;
                d.dragging = false;
                p.active = true;
                if (hit is null)
                {
                    p.fellThrough = true;
                    p.press = p.drag = null;
                    SetFocus(null);
                    Forward(e);
                    return;
                }
                p.fellThrough = false;
                // An object that handles Down wins over one that handles just clicks, even if the
                // click handler is nearer to the hit.
                var press = HandlerOf<IPointerDownHandler>(hit) ?? HandlerOf<IPointerClickHandler>(hit);
                p.press = press;
                p.drag = HandlerOf<IDragHandler>(hit);
                d.pointerPress = press;
                d.pointerDrag = p.drag;
                Selectable? sel = null;
                if (press is not null)
                {
                    var comps = press.components;
                    for (int i = 0; i < comps.Count; i++)
                    {
                        // Enabled controls on the pressed object are marked as pressed,
                        // interactable or not; the first interactable one takes the focus. With
                        // none, the focus is cleared.
                        if (comps[i] is not Selectable s || !s.isActiveAndEnabled) continue;
                        s.pointerDown = true;
                        s.pointerInside = true;
                        if (sel is null && s.IsInteractable()) sel = s;
                    }
                }
                SetFocus(sel);
                if (press is not null) Execute(press, d, Kind.Down);
                return;
            }
            case PointerPhase.Drag:
            {
                if (!p.active || p.fellThrough) { Forward(e); return; }
                // Must precede the position update: moving from (100, 50) to (103, 50) gives (3,
                // 0), and the other order would give zero.
                d.delta = e.position - d.position;
                d.position = e.position;
                var hit = Raycast(e.position);
                d.pointerEnter = hit;
                if (p.press is not null && p.press)
                {
                    // A hit on a child, such as a button's label, counts as inside. Sliding off
                    // clears the flag and sliding back sets it again.
                    bool inside = hit is not null && hit.transform.IsChildOf(p.press.transform);
                    var comps = p.press.components;
                    for (int i = 0; i < comps.Count; i++)
                        if (comps[i] is Selectable s) s.pointerInside = inside;
                }
                // Drags go to the object chosen at Down, even when the pointer has left it.
                if (p.drag is not null && p.drag)
                {
                    d.dragging = true;
                    Execute(p.drag, d, Kind.Drag);
                }
                return;
            }
            case PointerPhase.Up:
            {
                // Also taken by an Up that had no Down. The slot is reset before forwarding, so it
                // is free for the next press.
                if (!p.active || p.fellThrough)
                {
                    p.active = false;
                    p.fellThrough = false;
                    Forward(e);
                    return;
                }
                d.delta = e.position - d.position;
                d.position = e.position;
                var hit = Raycast(e.position);
                d.pointerEnter = hit;
                Release(p, hit);
                return;
            }
        }
    }

    private void Release(PointerState p, GameObject? hit)
    {
        var d = p.data;
        var press = p.press;
        // Cleared before the handlers run, so code they call finds the pointer already released.
        p.active = false;
        p.press = p.drag = null;
        if (press is null || !press) return;
        var comps = press.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s) { s.pointerDown = false; s.pointerInside = false; }
        Execute(press, d, Kind.Up);
        // A click needs the nearest click handler at the release point to be the object that took
        // the press. The press is tested again because its Up handler may have destroyed it.
        if (hit is not null && ReferenceEquals(HandlerOf<IPointerClickHandler>(hit), press) && press)
            Execute(press, d, Kind.Click);
        d.pointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
    }

    private void Forward(PointerEvent e)
    {
        // Both receivers get the event, the earlier router first; neither can hold it back from
        // the other by a return value.
        _previousRouter?.Invoke(e);
        FallThrough?.Invoke(e);
    }

    private enum Kind { Down, Up, Click, Drag }

    /// <summary>Calls the handler of one kind on every enabled component of the object that has it.</summary>
    private static void Execute(GameObject go, PointerEventData d, Kind kind)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The catch sits inside the loop, so one throwing handler is logged and the remaining
            // components still get the event.
            if (c.destroyed || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: if (c is IPointerDownHandler h1) h1.OnPointerDown(d); break;
                    case Kind.Up: if (c is IPointerUpHandler h2) h2.OnPointerUp(d); break;
                    case Kind.Click: if (c is IPointerClickHandler h3) h3.OnPointerClick(d); break;
                    case Kind.Drag: if (c is IDragHandler h4) h4.OnDrag(d); break;
                }
            }
            catch (Exception e) { Debug.LogException(e, c); }
        }
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with an enabled handler of type T.</summary>
    private static GameObject? HandlerOf<T>(GameObject go) where T : class
    {
        // Climbs to the top of the hierarchy and does not stop at canvases, unlike FiltersAccept.
        // Components that are not a Behaviour have no enabled state and count as enabled.
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return t.gameObject;
            }
        }
        return null;
    }

    // ---------------------------------------------------------------- focus

    public void SetFocus(Selectable? s)
    {
        if (s is not null && !s) s = null;
        if (ReferenceEquals(focused, s)) return;
        var old = focused;
        // Set before the callbacks, so OnDeselect and OnSelect already see the new focus, and
        // focusing the same control again from inside them returns early.
        focused = s;
        if (old is not null && old)
        {
            try { old.OnDeselect(); } catch (Exception e) { Debug.LogException(e, old); }
        }
        if (s is not null)
        {
            try { s.OnSelect(); } catch (Exception e) { Debug.LogException(e, s); }
        }
    }

    internal void OnSelectableDisabled(Selectable s)
    {
        // Disabling a control without the focus changes nothing. Otherwise the focus becomes
        // empty, not handed to another control, before OnDeselect runs.
        if (!ReferenceEquals(focused, s)) return;
        focused = null;
        try { s.OnDeselect(); } catch (Exception e) { Debug.LogException(e, s); }
    }
}

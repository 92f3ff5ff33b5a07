namespace Frostbeam.Engine.UI;

/// <summary>
/// What the layout pass needs of one interface object's components, sorted out by type once and kept on the object
/// until its components change. The pass runs every frame over every object of every canvas; sorting the same
/// components by type each time cost more than the layout itself.
/// </summary>
internal sealed class LayoutNode
{
    private static readonly Graphic[] s_noGraphics = Array.Empty<Graphic>();
    private static readonly Selectable[] s_noSelectables = Array.Empty<Selectable>();
    private static readonly Behaviour[] s_noBehaviours = Array.Empty<Behaviour>();
    private static readonly CanvasGroup[] s_noGroups = Array.Empty<CanvasGroup>();
    private static readonly Mask[] s_noMasks = Array.Empty<Mask>();

    private int _version = -1;
    public Canvas? canvas;
    public RectTransform? rect;
    public GraphicRaycaster? raycaster;
    // in component order, as the pass applies them
    public CanvasGroup[] groups = s_noGroups;
    public Mask[] masks = s_noMasks;
    public Graphic[] graphics = s_noGraphics;
    public Selectable[] selectables = s_noSelectables;
    /// <summary>Behaviours that take pointer events: an object with one catches touches even without a graphic.</summary>
    public Behaviour[] handlers = s_noBehaviours;

    public static LayoutNode Of(GameObject go)
    {
        var node = go.layoutNode as LayoutNode;
        if (node is null) go.layoutNode = node = new LayoutNode();
        if (node._version != go.componentsVersion) node.Sort(go);
        return node;
    }

    private void Sort(GameObject go)
    {
        canvas = null;
        rect = null;
        raycaster = null;
        int nGroups = 0, nMasks = 0, nGraphics = 0, nSelectables = 0, nHandlers = 0;
        var comps = go.components;
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                // the same shape again (a pooled copy, a component swapped for its like) reuses the arrays
                groups = Sized(groups, nGroups, s_noGroups);
                masks = Sized(masks, nMasks, s_noMasks);
                graphics = Sized(graphics, nGraphics, s_noGraphics);
                selectables = Sized(selectables, nSelectables, s_noSelectables);
                handlers = Sized(handlers, nHandlers, s_noBehaviours);
                nGroups = nMasks = nGraphics = nSelectables = nHandlers = 0;
            }
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                switch (c)
                {
                    case Canvas cv: canvas ??= cv; break;
                    case RectTransform rt: rect ??= rt; break;
                    case GraphicRaycaster gr: raycaster ??= gr; break;
                    case CanvasGroup g: if (pass == 1) groups[nGroups] = g; nGroups++; break;
                    case Mask m: if (pass == 1) masks[nMasks] = m; nMasks++; break;
                }
                if (c is Graphic gp) { if (pass == 1) graphics[nGraphics] = gp; nGraphics++; }
                if (c is Selectable s) { if (pass == 1) selectables[nSelectables] = s; nSelectables++; }
                if (c is Behaviour b && (c is IPointerDownHandler || c is IPointerClickHandler || c is IDragHandler || c is IPointerUpHandler))
                {
                    if (pass == 1) handlers[nHandlers] = b;
                    nHandlers++;
                }
            }
        }
        _version = go.componentsVersion;
    }

    private static T[] Sized<T>(T[] current, int count, T[] none) =>
        count == 0 ? none : current.Length == count ? current : new T[count];
}

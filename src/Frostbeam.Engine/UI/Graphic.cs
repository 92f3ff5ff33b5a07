using System.Numerics;

namespace Frostbeam.Engine.UI;

/// <summary>Something an interface canvas draws: a colour, an optional material and a raycast switch.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool raycastTarget = true;
    /// <summary>Custom material; null draws with <see cref="defaultMaterial"/>.</summary>
    public Material? material;

    private static readonly WorldLocal<Material> s_default = new(static () => new Material("UI/Default"));
    public static Material defaultGraphicMaterial => s_default.Value;
    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>The nearest canvas at or above this graphic.</summary>
    public Canvas? canvas => Canvas.FindIn(transform);

    /// <summary>The material after masking and other modifiers; what the backend draws with.</summary>
    public Material materialForRendering => GetModifiedMaterial(material ?? defaultMaterial);

    /// <summary>Lets subclasses change the material used for drawing (stencil settings for masking).</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    /// <summary>Tint from the selectable that uses this graphic as its target (pressed, disabled looks).</summary>
    internal Color stateTint = Color.white;
    internal int tintStamp;

    public virtual void SetAllDirty() { SetMaterialDirty(); SetVerticesDirty(); }
    public virtual void SetMaterialDirty() { }
    public virtual void SetVerticesDirty() { }

    /// <summary>True when the screen point lies on this graphic and no raycast filter on it or its parents rejects it.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(transform, screenPoint, eventCamera) && UISystem.FiltersAccept(transform, screenPoint, eventCamera);

    protected internal override void OnEnable() => SetAllDirty();
}

/// <summary>A graphic that nested masks clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool maskable = true;

    /// <summary>Set when the mask nesting may have changed; subclasses recompute <see cref="stencilValue"/>.</summary>
    protected bool shouldRecalculateStencil = true;
    /// <summary>Number of enabled masks above this graphic, up to the root sorting canvas.</summary>
    protected int stencilValue;
    /// <summary>The stencil variant this graphic holds from <see cref="StencilMaterial"/>.</summary>
    protected Material? maskMaterial;

    public override void SetMaterialDirty() => shouldRecalculateStencil = true;

    protected internal override void OnDisable()
    {
        shouldRecalculateStencil = true;
        if (maskMaterial is not null) { StencilMaterial.Remove(maskMaterial); maskMaterial = null; }
    }

    protected internal override void OnDestroy()
    {
        if (maskMaterial is not null) { StencilMaterial.Remove(maskMaterial); maskMaterial = null; }
    }
}

public enum StencilOp { Keep = 0, Zero = 1, Replace = 2, IncrementSaturate = 3, DecrementSaturate = 4, Invert = 5, IncrementWrap = 6, DecrementWrap = 7 }
public enum CompareFunction { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }
[Flags] public enum ColorWriteMask { Alpha = 1, Blue = 2, Green = 4, Red = 8, All = 15 }

/// <summary>
/// Shared stencil variants of materials, counted by use. The interface backend reads the comparison
/// of the material a graphic draws with: <see cref="CompareFunction.NotEqual"/> draws it only outside
/// its innermost mask, anything else inside every enclosing mask.
/// </summary>
public static class StencilMaterial
{
    public const string StencilProp = "_Stencil", StencilOpProp = "_StencilOp", StencilCompProp = "_StencilComp",
        ColorMaskProp = "_ColorMask", ReadMaskProp = "_StencilReadMask", WriteMaskProp = "_StencilWriteMask";

    private sealed class Entry
    {
        public Material baseMat = null!;
        public Material custom = null!;
        public int id, readMask, writeMask, count;
        public StencilOp op;
        public CompareFunction comp;
        public ColorWriteMask colorMask;
    }

    private static readonly WorldLocal<List<Entry>> s_lists = new(static () => new List<Entry>());

    public static Material Add(Material baseMat, int stencilID, StencilOp operation, CompareFunction compareFunction,
        ColorWriteMask colorWriteMask, int readMask = 255, int writeMask = 255)
    {
        if ((stencilID <= 0 && colorWriteMask == ColorWriteMask.All) || baseMat is null) return baseMat!;
        var list = s_lists.Value;
        lock (list)
        {
            foreach (var e in list)
            {
                if (ReferenceEquals(e.baseMat, baseMat) && e.id == stencilID && e.op == operation && e.comp == compareFunction
                    && e.readMask == readMask && e.writeMask == writeMask && e.colorMask == colorWriteMask)
                {
                    e.count++;
                    return e.custom;
                }
            }
            var m = new Material(baseMat);
            m.SetFloat(StencilProp, stencilID);
            m.SetFloat(StencilOpProp, (float)operation);
            m.SetFloat(StencilCompProp, (float)compareFunction);
            m.SetFloat(ReadMaskProp, readMask);
            m.SetFloat(WriteMaskProp, writeMask);
            m.SetFloat(ColorMaskProp, (float)colorWriteMask);
            list.Add(new Entry { baseMat = baseMat, custom = m, id = stencilID, op = operation, comp = compareFunction,
                readMask = readMask, writeMask = writeMask, colorMask = colorWriteMask, count = 1 });
            return m;
        }
    }

    public static void Remove(Material? customMat)
    {
        if (customMat is null) return;
        var list = s_lists.Value;
        lock (list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (!ReferenceEquals(list[i].custom, customMat)) continue;
                if (--list[i].count <= 0) list.RemoveAt(i);
                return;
            }
        }
    }

    internal static int LiveCount { get { var list = s_lists.Value; lock (list) return list.Count; } }

    /// <summary>True when a material asks to be drawn only where the enclosing mask did not mark.</summary>
    public static bool DrawsOutsideMask(Material? m) =>
        m is not null && m.Floats.TryGetValue(StencilCompProp, out var c) && (CompareFunction)(int)c == CompareFunction.NotEqual;
}

public static class MaskUtilities
{
    /// <summary>The outermost canvas above <paramref name="start"/> that overrides sorting (or the root canvas).</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform start)
    {
        Canvas? found = null;
        for (Transform? t = start; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is null) continue;
            found = c;
            if (c.overrideSorting) break;
        }
        return found?.transform;
    }

    /// <summary>How many enabled masks lie above <paramref name="transform"/>, stopping at <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        int depth = 0;
        if (ReferenceEquals(transform, stopAfter)) return 0;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<Mask>();
            if (m is not null && m.isActiveAndEnabled) depth++;
            if (ReferenceEquals(t, stopAfter)) break;
        }
        return depth;
    }
}

/// <summary>
/// Clips the graphics below it to its rectangle. With <see cref="inverted"/> it clips them to the outside
/// of its rectangle instead, and lets touches inside the rectangle through (an overlay with a hole).
/// </summary>
public class Mask : Behaviour, ICanvasRaycastFilter
{
    public bool showMaskGraphic = true;
    public bool inverted;

    public RectTransform? rectTransform => GetComponent<RectTransform>();
    public Graphic? graphic => GetComponent<Graphic>();

    public virtual bool MaskEnabled() => isActiveAndEnabled;

    /// <summary>Children of a mask receive touches only inside it (outside it when inverted).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        bool inside = RectTransformUtility.RectangleContainsScreenPoint(transform, sp, eventCamera);
        return inverted ? !inside : inside;
    }
}

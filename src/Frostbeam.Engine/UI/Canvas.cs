using System.Numerics;

namespace Frostbeam.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of an interface tree. A root canvas in screen space covers the window: its transform is
/// placed at the window's centre and scaled so that <see cref="referenceResolution"/> fits the window
/// (blended between matching width and height by <see cref="matchWidthOrHeight"/>). A nested canvas with
/// <see cref="overrideSorting"/> draws with its own sorting order instead of its parent's.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public bool overrideSorting;
    public string sortingLayerName = "Default";
    public Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Camera of a world-space canvas; the main camera when unset.</summary>
    public Camera? worldCamera;

    public int sortingLayerID
    {
        get => SortingLayer.NameToID(sortingLayerName);
        set => sortingLayerName = SortingLayer.IDToName(value);
    }

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? parentCanvas => FindIn(transform.parent);

    public bool isRootCanvas => parentCanvas is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.parentCanvas; p is not null; p = p.parentCanvas) c = p;
            return c;
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (root.renderMode == RenderMode.WorldSpace) return 1f;
            return ScaleFor(root.referenceResolution, root.matchWidthOrHeight, Screen.width, Screen.height);
        }
    }

    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    /// <summary>Sorting order used for drawing: its own when it is a root or overrides sorting, else its parent's.</summary>
    public int renderOrder => isRootCanvas || overrideSorting ? sortingOrder : parentCanvas!.renderOrder;

    internal bool drawsAsBatch => isRootCanvas || overrideSorting;

    internal static float ScaleFor(Vector2 reference, float match, int width, int height)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X);
        float lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Mathf.Clamp01(match));
    }

    /// <summary>The rectangle of a root screen-space canvas in its own units, centred on its pivot.</summary>
    internal Rect RootRect()
    {
        float s = ScaleFor(referenceResolution, matchWidthOrHeight, Screen.width, Screen.height);
        float w = Screen.width / s, h = Screen.height / s;
        return new Rect(-w * 0.5f, -h * 0.5f, w, h);
    }

    internal bool coversScreen => renderMode != RenderMode.WorldSpace && isRootCanvas;

    /// <summary>Places a root screen-space canvas over the window.</summary>
    internal void DriveRootTransform()
    {
        var t = transform;
        float s = ScaleFor(referenceResolution, matchWidthOrHeight, Screen.width, Screen.height);
        var pos = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (t.position != pos) t.position = pos;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        var ps = t.parent?.lossyScale ?? Vector3.One;
        var ls = new Vector3(s / Nz(ps.X), s / Nz(ps.Y), s / Nz(ps.Z));
        if (t.localScale != ls) t.localScale = ls;
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    internal static Canvas? FindIn(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    protected internal override void OnEnable() => UISystem.Current.Register(this);
    protected internal override void OnDisable() => UISystem.Current.Unregister(this);
}

/// <summary>Marks a canvas as receiving pointer input for its graphics.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Ignore graphics turned away from the viewer (world-space canvases).</summary>
    public bool ignoreReversedGraphics = true;
}

/// <summary>Fades and gates a whole subtree: alpha multiplies, interaction and raycast blocking can be switched off.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Named sorting layers of the current world, drawn in the order they are listed ("Default" first unless reordered).</summary>
public static class SortingLayer
{
    private static readonly WorldLocal<List<string>> s_layers = new(static () => new List<string> { "Default" });

    public static IReadOnlyList<string> layers => s_layers.Value;

    /// <summary>Replaces the list of layers (bottom first); "Default" is added if missing.</summary>
    public static void SetLayers(params string[] names)
    {
        var list = s_layers.Value;
        list.Clear();
        foreach (var n in names) if (!string.IsNullOrEmpty(n) && !list.Contains(n)) list.Add(n);
        if (!list.Contains("Default")) list.Insert(0, "Default");
    }

    /// <summary>Draw position of a layer; unknown names draw with "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        var list = s_layers.Value;
        if (string.IsNullOrEmpty(name)) return list.IndexOf("Default");
        int i = list.IndexOf(name);
        return i >= 0 ? i : list.IndexOf("Default");
    }

    public static int NameToID(string? name) => GetLayerValueFromName(name);

    public static string IDToName(int id)
    {
        var list = s_layers.Value;
        return id >= 0 && id < list.Count ? list[id] : "Default";
    }
}

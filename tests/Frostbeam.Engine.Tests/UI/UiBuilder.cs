using System.Numerics;

namespace Frostbeam.Engine.Tests.UI;

/// <summary>Small interface trees built in code for routing and layout tests.</summary>
internal static class UiBuilder
{
    public static Canvas Canvas(string name, int order = 0, bool raycaster = true)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A child with a RectTransform; position and size in canvas units (reference 1080 × 1920).</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 anchoredPosition, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? rt.anchorMin;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        go.transform.SetParent(parent.transform, false);
        return rt;
    }

    public static Image Image(Component parent, string name, Vector2 pos, Vector2 size)
    {
        var img = Rect(parent, name, pos, size).gameObject.AddComponent<Image>();
        return img;
    }

    public static Button Button(Component parent, string name, Vector2 pos, Vector2 size, List<string>? log = null)
    {
        var img = Image(parent, name, pos, size);
        var b = img.gameObject.AddComponent<Button>();
        if (log is not null) b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>Screen point (pixels, bottom-left origin) of a canvas point at the default 540 × 960 window (scale 0.5).</summary>
    public static Vector2 Screen(float canvasX, float canvasY) => new(270f + canvasX * 0.5f, 480f + canvasY * 0.5f);

    public static void Click(HeadlessHost host, Vector2 at)
    {
        host.PointerDown(at);
        host.RunFrame();
        host.PointerUp(at);
        host.RunFrame();
    }
}

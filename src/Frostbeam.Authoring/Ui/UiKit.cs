/*
 * Builds tool interfaces in code as a tree of engine objects. Canvas makes the root, and its
 * transform is the parent handed to the other builders. Rect places an empty child, Panel and
 * Label each put one graphic on such a child, and Button is a Panel with a Label nested inside.
 * Nothing is remembered between calls, so a caller that wants to change or hide an element later
 * keeps the returned component.
 */
using System.Numerics;

namespace Frostbeam.Authoring.Ui;

/// <summary>Small builders for the tools' interface, made of the engine's own canvas, images, texts and buttons.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.86f);
    public static readonly Color ButtonColor = new(0.22f, 0.28f, 0.38f, 1f);
    public static readonly Color AccentColor = new(0.35f, 0.62f, 0.95f, 1f);
    public static readonly Color TextColor = new(0.93f, 0.95f, 0.98f, 1f);
    public static readonly Color ErrorColor = new(0.55f, 0.08f, 0.08f, 0.92f);

    /// <summary>A screen canvas above the game's, kept across scene loads.</summary>
    public static Canvas Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        // ReloadOverlay builds its canvas once and shows it again after later reloads, so the
        // object has to outlive the scene it was made in.
        EngineObject.DontDestroyOnLoad(go);
        return canvas;
    }

    /// <summary>An element stretched between two anchor points of its parent, inset by offsets in canvas units.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        // Offsets count from the anchors set above, and a negative maximum insets from the right
        // or top. Anchors (0,1) and (1,1) with offsets (0,-330) and (0,0) give a full-width strip
        // 330 units high along the parent's top edge.
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Color color, bool catchesPointer)
    {
        var rt = Rect(parent, name, anchorMin, anchorMax, offsetMin, offsetMax);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = catchesPointer;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, TextAnchor alignment,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = Rect(parent, name, anchorMin, anchorMax, offsetMin, offsetMax);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = TextColor;
        // Text lets the pointer through, so a press on a button's caption reaches the image
        // beneath it.
        t.raycastTarget = false;
        return t;
    }

    public static Button Button(Transform parent, string name, string label, int size, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 offsetMin, Vector2 offsetMax, Action onClick)
    {
        // This image is the button's only pointer target, since its label catches none.
        var img = Panel(parent, name, anchorMin, anchorMax, offsetMin, offsetMax, ButtonColor, catchesPointer: true);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.pressedScale = 1f;
        b.onClick.AddListener(onClick);
        Label(img.transform, "Label", label, size, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.One, new Vector2(6, 0), new Vector2(-6, 0));
        return b;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}

using System.Numerics;

namespace Frostbeam.Game.Shell;

/// <summary>
/// Keeps a row of the interface inside a narrow window: the element spans its parent's width, but never
/// less than <see cref="minWidth"/> canvas units; when the parent is narrower it is laid out at that width
/// and shrunk as a whole to fit, so nothing in it runs off either side.
/// </summary>
public class FitWidth : Behaviour
{
    /// <summary>The narrowest width, in canvas units, at which the row's contents still sit side by side.</summary>
    public float minWidth = 1080f;

    private RectTransform? _rect;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect is null || transform.parent is not { } parent) return;
        float available = ParentSize(parent).X;
        if (available <= 0f || minWidth <= 0f) return;
        float scale = MathF.Min(1f, available / minWidth);
        // Centred on the parent's top edge: the row keeps its top while it shrinks.
        _rect.anchorMin = new Vector2(0.5f, _rect.anchorMin.Y);
        _rect.anchorMax = new Vector2(0.5f, _rect.anchorMax.Y);
        _rect.sizeDelta = new Vector2(available / scale, _rect.sizeDelta.Y);
        var s = new Vector3(scale, scale, 1f);
        if (_rect.localScale != s) _rect.localScale = s;
    }

    /// <summary>
    /// The size of the rectangle a child of <paramref name="parent"/> is laid out in, in canvas units: objects
    /// without a rectangle of their own fill theirs, up to the canvas, which fills the window.
    /// </summary>
    internal static Vector2 ParentSize(Transform? parent)
    {
        for (var t = parent; t is not null; t = t.parent)
        {
            if (t.GetComponent<RectTransform>() is { } r) return r.rect.size;
            if (t.GetComponent<Canvas>() is { } canvas) return new Vector2(Screen.width, Screen.height) / canvas.scaleFactor;
        }
        return Vector2.Zero;
    }
}

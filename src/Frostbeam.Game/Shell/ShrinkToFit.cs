using System.Numerics;

namespace Frostbeam.Game.Shell;

/// <summary>
/// Shrinks a window's panel as a whole when the screen is too small for it, keeping margins free on every
/// side (the bottom one is where toasts show); at full size where it fits.
/// </summary>
public class ShrinkToFit : Behaviour
{
    /// <summary>Canvas units kept free left and right.</summary>
    public float marginX = 40f;
    /// <summary>Canvas units kept free above and below.</summary>
    public float marginY = 190f;

    private RectTransform? _rect;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect is null) return;
        var room = FitWidth.ParentSize(transform.parent) - new Vector2(marginX, marginY) * 2f;
        var size = _rect.sizeDelta;
        if (room.X <= 0f || room.Y <= 0f || size.X <= 0f || size.Y <= 0f) return;
        float scale = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        var s = new Vector3(scale, scale, 1f);
        if (_rect.localScale != s) _rect.localScale = s;
    }
}
